namespace Tilezoo.Platform;

/// <summary>
/// Runs the engine without a window: the caller advances a manual clock by a fixed frame time.
/// Tests and benchmarks build a scene, step frames and assert on state.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public const float DEFAULT_FRAME_TIME = 1f / 60f;

    private readonly ManualClock _clock = new();

    public HeadlessHost(float frameTime = DEFAULT_FRAME_TIME, ulong seed = Rng.DEFAULT_SEED, string sceneName = "Main")
    {
        if (!float.IsFinite(frameTime) || frameTime <= 0f) throw new ArgumentOutOfRangeException(nameof(frameTime), "frame time must be a positive number of seconds");
        _pFrameTime = frameTime;
        Rng.Seed(seed);
        _pEngine = new Engine(_clock, sceneName);
    }

    public Engine _pEngine { get; }

    public ManualClock _pClock => _clock;

    public float _pFrameTime { get; set; }

    /// <summary>Advances the clock by one frame time and runs a frame, <paramref name="frames"/> times.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            _clock.Advance(_pFrameTime);
            _pEngine.Frame();
            // As the desktop host does: "down" and "up" edges of keys and the pointer mean "this frame".
            RawInput.EndFrame();
        }
    }

    /// <summary>Steps whole frames until at least this many seconds have passed.</summary>
    public void StepSeconds(float seconds)
    {
        int frames = (int)MathF.Ceiling((seconds / _pFrameTime) - 1e-4f);
        Step(Math.Max(frames, 0));
    }

    /// <summary>Steps until the condition holds, at most <paramref name="maxFrames"/> frames; true when it held.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 10_000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    /// <summary>
    /// <see cref="StepUntil(Func{bool}, int)"/> for runs with work off the main thread (a file read): after a frame,
    /// while <paramref name="workerBusy"/> says a worker is at it and it has posted nothing yet, real time passes
    /// (up to <paramref name="maxWaitSeconds"/> a frame), so its result lands on the same frame in every run.
    /// </summary>
    public bool StepUntil(Func<bool> condition, Func<bool> workerBusy, int maxFrames, double maxWaitSeconds = 10)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
            var watch = System.Diagnostics.Stopwatch.StartNew();
            while (workerBusy() && !_pEngine._pHasPostedActions && watch.Elapsed.TotalSeconds < maxWaitSeconds) Thread.Sleep(1);
        }
        return condition();
    }

    public void Dispose()
    {
        if (Engine._pCurrent == _pEngine) Engine.Shutdown();
    }
}
