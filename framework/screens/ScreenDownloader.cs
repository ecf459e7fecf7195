using Tilezoo.Platform;

namespace PondraEngine;

/// <summary>Holds the screen loader for the scene's download screen.</summary>
public sealed class ScreenDownloader : Component
{
    public const string LOG_TAG = "[ScreenDownloader] ";

    public ScreenLoader? _loader;
}
