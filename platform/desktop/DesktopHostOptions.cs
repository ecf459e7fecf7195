namespace Tilezoo.Platform.Desktop;

/// <summary>How the desktop host opens its window and how long it runs.</summary>
public sealed class DesktopHostOptions
{
    public const int DEFAULT_WIDTH = 720;
    public const int DEFAULT_HEIGHT = 1280;
    public const int DEFAULT_TARGET_FPS = 60;

    public string _title = "Tilezoo";

    public int _width = DEFAULT_WIDTH;

    public int _height = DEFAULT_HEIGHT;

    /// <summary>Frames per second to wait for; 0 runs as fast as it can.</summary>
    public int _targetFps = DEFAULT_TARGET_FPS;

    /// <summary>Four-sample antialiasing: smoother edges, but it doubles the frame time under software GL, so it is asked for.</summary>
    public bool _antialias;

    /// <summary>Quit after this many frames; 0 runs until the window closes.</summary>
    public int _maxFrames;

    /// <summary>Where to write the last frame as a PNG, or none.</summary>
    public string? _screenshotPath;

    /// <summary>Frames left out of the steady allocation figure (first uploads, JIT, first use of each path).</summary>
    public int _warmUpFrames = DesktopHost.WARM_UP_FRAMES;

    /// <summary>
    /// Seconds the game clock moves each frame, whatever the wall clock did; 0 keeps the real clock. A fixed
    /// step makes two windowed runs with one seed show the same frame N (screenshots to compare). The
    /// environment variable <see cref="FIXED_STEP_VARIABLE"/> sets it when the launcher does not.
    /// </summary>
    public double _fixedFrameSeconds;

    public const string FIXED_STEP_VARIABLE = "TILEZOO_FIXED_FRAME_SECONDS";

    /// <summary>Send the mix to the sound device (silent, with one log line, when there is none).</summary>
    public bool _audio = true;
}
