using Tilezoo.Platform;

/// <summary>Sends analytics design events that scene or button events ask for.</summary>
public sealed class ProjectAnalytics : Component
{
    public const string DEBUG_LOG_PREFIX = "[ProjectAnalytics] ";
    public const string CHECKPOINT_PREFIX = "Checkpoint:";

    /// <summary>Sends the event string as it stands.</summary>
    public void SendCustomEvent(string eventParameter) => AnalyticsSink.NewDesignEvent(eventParameter);

    /// <summary>Sends "Checkpoint:" followed directly by the name.</summary>
    public void OnCheckPointReached(string checkPointName) => AnalyticsSink.NewDesignEvent(CHECKPOINT_PREFIX + checkPointName);
}
