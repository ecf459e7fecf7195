using Tilezoo.Platform;

namespace Tilezoo.Bench;

/// <summary>
/// A headless zoo on a temporary data folder with the bot playing it, as <c>--autoplay --headless</c> plays:
/// the bot sets the input before each frame, the frame runs at 1/60 s. The benchmarks about the bot share it.
/// </summary>
internal sealed class BotBench : IDisposable
{
    public const float FRAME_TIME = 1f / 60f;

    private readonly string _data;

    /// <param name="full">Start from the full zoo (every tile, animal and cleaner) instead of a new game.</param>
    /// <param name="crowd">With <paramref name="full"/>: visitors in the full zoo's waves.</param>
    public BotBench(string name, bool full, ZooBotRun.EUntil until, float minutes = 0f, ulong seed = Rng.DEFAULT_SEED, int crowd = ZooFullState.CROWD, float crowdInterval = ZooFullState.CROWD_INTERVAL)
    {
        StaticServices.ResetAll();
        Log._pWriteToConsole = false;
        _data = Path.Combine(Path.GetTempPath(), "tilezoo-bench-" + name + "-" + Environment.ProcessId);
        if (Directory.Exists(_data)) Directory.Delete(_data, true);
        DataPaths.SetRoot(_data);
        Host = new HeadlessHost(FRAME_TIME, seed);
        ZooLayout layout = ZooTable.Create();
        if (full) layout = ZooFullState.WithCrowd(layout, crowd, crowdInterval);
        ZooWorld? built = null;
        Host._pEngine.LoadScene("Zoo", () =>
        {
            if (full)
            {
                ZooFullState.Seed(layout);
                // The full zoo is a finished game: no tutorial over it.
                PondraEngine.SaveData.SaveDataFacade.SetInt(FtueController.SAVE_KEY, FtueController.STAGE_FINISHED);
            }
            built = ZooBootstrap.BuildZoo(layout);
        });
        World = built!;
        Run = new ZooBotRun(until, minutes);
    }

    public HeadlessHost Host { get; }

    public ZooWorld World { get; }

    public ZooBotRun Run { get; }

    /// <summary>One frame: the bot's input, then the frame.</summary>
    public void Step()
    {
        Run.Tick();
        Host.Step();
        _frames++;
    }

    /// <summary>Game seconds stepped so far.</summary>
    public double GameSeconds => _frames * (double)FRAME_TIME;

    private long _frames;

    public void Dispose()
    {
        Run.Dispose();
        Host.Dispose();
        StaticServices.ResetAll();
        if (Directory.Exists(_data)) Directory.Delete(_data, true);
    }
}
