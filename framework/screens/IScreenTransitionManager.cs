namespace PondraEngine;

/// <summary>What an exiting screen tells the transition of its flow.</summary>
public interface IScreenTransitionManager
{
    void BeginExitScreenJob();

    void EndExitScreenJob();

    /// <summary>The exiting screen holds the next screen back until <see cref="EndBlockNextScreenJob"/>.</summary>
    void BeginBlockNextScreenJob();

    void EndBlockNextScreenJob();
}
