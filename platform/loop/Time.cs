namespace Tilezoo.Platform;

/// <summary>
/// The running engine's times. Game time is scaled by <see cref="_pTimeScale"/>; unscaled and real
/// times are not. Inside a physics step <see cref="_pDeltaTime"/> is the fixed step.
/// </summary>
public static class Time
{
    private static Engine E => Engine._pCurrent ?? throw new InvalidOperationException("[Time] No engine is running");

    /// <summary>Seconds of game time this frame (the fixed step inside physics steps).</summary>
    public static float _pDeltaTime => E._deltaTime;

    /// <summary>Seconds this frame, not scaled.</summary>
    public static float _pUnscaledDeltaTime => E._unscaledDeltaTime;

    public static float _pFixedDeltaTime => Engine.FIXED_DELTA_TIME;

    /// <summary>Multiplies game time; 0 pauses gameplay while unscaled time goes on.</summary>
    public static float _pTimeScale
    {
        get => E._timeScale;
        set
        {
            if (!float.IsFinite(value) || value < 0f)
            {
                Log.Error("[Time] Ignored time scale " + value + ": it must be finite and not negative");
                return;
            }
            E._timeScale = value;
        }
    }

    /// <summary>Game seconds since the engine started; inside a physics step, that step's time (<see cref="_pFixedTime"/>).</summary>
    public static float _pTime => E._inFixedStep ? E._fixedTime : E._gameTime;

    /// <summary>Game seconds at the latest physics step: advanced by the fixed step once per step.</summary>
    public static float _pFixedTime => E._fixedTime;

    /// <summary>Unscaled seconds since the engine started, advanced once per frame.</summary>
    public static float _pUnscaledTime => E._unscaledTime;

    /// <summary>Real seconds since the application started, read from the clock at this moment.</summary>
    public static float _pRealtimeSinceStartup => (float)E._pClock._pSeconds;

    /// <summary>Game seconds since the active scene was loaded.</summary>
    public static float _pTimeSinceSceneLoad => _pTime - E._pActiveScene._pLoadTime;

    public static int _pFrameCount => E._frameCount;

    public static bool _pInFixedStep => E._inFixedStep;
}
