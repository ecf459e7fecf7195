using PondraEngine;
using Tilezoo.Platform;
using Tilezoo.Platform.Desktop;

namespace Tilezoo.App;

/// <summary>Opens the window, builds the chosen scene and runs it until it closes.</summary>
public static class Launcher
{
    private const string LOG_TAG = "[Launcher] ";

    public static int Run(AppOptions options)
    {
        if (options._dataDir != null) DataPaths.SetRoot(options._dataDir);
        var hostOptions = new DesktopHostOptions
        {
            _maxFrames = options._frames,
            _screenshotPath = options._screenshotPath,
            _targetFps = options._fps,
            _antialias = options._antialias,
        };
        using var host = new DesktopHost(hostOptions);
        if (!host.Open()) return DesktopHost.EXIT_FAILED;
        Engine engine = host._pEngine!;
        // From here every app open loads the save data and every close (window closed, focus lost,
        // minimised, SIGTERM) saves it.
        AppOpenCloseEvents.InitSaveDataOnLoad();
        string scene = options._sandbox ? "Sandbox" : "Demo";
        // The sandbox gets its own scene later; until then it shows the demo.
        engine.LoadScene(scene, DemoScene.Build);
        Log.Info(LOG_TAG + "Scene '" + scene + "' ready");
        if (options._bare)
        {
            var bare = new BareRaylibBaseline();
            bare.Replace(host._pRenderer!, engine);
            host.OwnUntilClose(bare);
        }
        int exit = host.Run();
        if (options._stats) PrintStats(host, options._bare ? "bare" : "scene");
        return exit;
    }

    private static void PrintStats(DesktopHost host, string what)
    {
        ReadOnlySpan<double> all = host._pFrameTimesMs;
        // The first frames upload meshes and warm up the JIT: leave them out.
        int skip = Math.Min(DesktopHost.WARM_UP_FRAMES, all.Length / 4);
        double[] ms = all[skip..].ToArray();
        if (ms.Length == 0)
        {
            Console.WriteLine("stats " + what + ": no frames");
            return;
        }
        Array.Sort(ms);
        double sum = 0;
        foreach (double v in ms) sum += v;
        Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"stats {what}: frames={ms.Length} mean={sum / ms.Length:F2}ms p50={ms[ms.Length / 2]:F2}ms p95={ms[(int)(ms.Length * 0.95)]:F2}ms max={ms[^1]:F2}ms alloc={host._pSteadyBytesPerFrame:F0}B/frame"));
    }
}
