using Tilezoo.Platform;
using Tilezoo.Platform.Desktop;

namespace Tilezoo.App;

/// <summary>
/// <c>--autoplay</c> on the zoo: its bot plays, in the window at the normal pace or headless as fast as the
/// machine goes on the fixed 60 Hz clock, until <c>--until</c>'s goal; then one summary line goes to the
/// standard output.
/// </summary>
public static class AutoplayRun
{
    /// <summary>Exit code of a bot run that ended short of its goal: soft-locked, or cut off by --frames or a quit.</summary>
    public const int EXIT_GOAL_NOT_REACHED = 4;

    private const string LOG_TAG = "[AutoplayRun] ";

    public static ZooBotRun Create(AppOptions options) => new(options._until, options._untilMinutes, options._progressSeconds);

    /// <summary>Headless: frames as fast as they go until the goal, a quit or the --frames limit.</summary>
    public static int RunHeadless(AppOptions options)
    {
        using var host = new HeadlessHost(seed: options._seed);
        host._pEngine.LoadScene("Zoo", () => Launcher.BuildZoo(options));
        Log.Info(LOG_TAG + "Scene '" + host._pEngine._pActiveScene._pName + "' ready; the bot plays headless, seed " + options._seed);
        using ZooBotRun run = Create(options);
        long frames = 0;
        while (!run._pIsOver && !AppLifecycle._pIsQuitRequested && (options._frames <= 0 || frames < options._frames))
        {
            run.Tick();
            host.Step();
            frames++;
        }
        // The run ends as closing the window does: the zoo, still standing, saves (else the last half
        // minute since the autosave, the bot's time played among it, would be lost).
        AppLifecycle.RaiseQuit();
        return Finish(run);
    }

    /// <summary>In the window: the bot writes the input each frame after the devices were read, and ends the run at its goal.</summary>
    public static ZooBotRun Attach(DesktopHost host, AppOptions options)
    {
        ZooBotRun run = Create(options);
        host._pOnInputRead += () =>
        {
            run.Tick();
            if (run._pIsOver) host.RequestQuit();
        };
        return run;
    }

    /// <summary>The summary line, and the exit code it stands for.</summary>
    public static int Finish(ZooBotRun run)
    {
        Console.WriteLine(run.FinalSummary());
        return run._pEnd == ZooBotRun.EEnd.REACHED ? 0 : EXIT_GOAL_NOT_REACHED;
    }
}
