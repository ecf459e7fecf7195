using Tilezoo.Platform;

/// <summary>Sends analytics design events that scene or button events ask for.</summary>
public sealed class ProjectAnalytics : Component
{
    public const string DEBUG_LOG_PREFIX = "[ProjectAnalytics] ";

    public void SendCustomEvent(string eventParameter) => throw new NotImplementedException();
    public void OnCheckPointReached(string checkPointName) => throw new NotImplementedException();
}
