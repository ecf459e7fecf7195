namespace PondraEngine;

/// <summary>What an exiting screen tells the transition of its flow.</summary>
public interface IScreenTransitionManager
{
    void BeginExitScreenJob();

    void EndExitScreenJob();

    /// <summary>The exiting screen holds the next screen back until <see cref="EndBlockNextScreenJob"/>.</summary>
    void BeginBlockNextScreenJob();

    void EndBlockNextScreenJob();

    /// <summary><see cref="EndExitScreenJob"/> as a delegate made once, for a screen to hold until its exit completes.</summary>
    Action _pEndExitScreenJob { get; }

    /// <summary><see cref="EndBlockNextScreenJob"/> as a delegate made once, for a screen to hold until its soft exit.</summary>
    Action _pEndBlockNextScreenJob { get; }
}
