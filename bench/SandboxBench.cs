using System.Globalization;

namespace Tilezoo.Bench;

/// <summary>
/// The sandbox playing itself (--autoplay: drags, clicks, keys, launches, shakes). Headless on a fixed
/// 60 Hz clock it measures the managed memory a steady frame allocates (goal: none); in a window
/// (under xvfb-run without a display) it sets the sandbox's median frame against the bare raylib loop
/// drawing the same shapes, particles, trails, labels and UI (goal: within 1.3 times), and checks the
/// window's steady frames allocate nothing either. In the window the game counts allocations from the end
/// of the script's first round in real time; a run is long enough for that and a round or more after it
/// at the frame rates seen here. The game runs as its own process, since only it may touch raylib.
/// </summary>
public sealed class SandboxBench : IBenchmark
{
    private const int HEADLESS_FRAMES = 3600;
    // Unthrottled the sandbox runs at 80 to 330 frames a second here: 5,000 frames are a warm-up of one
    // 12 s round of the script and at least 3 s measured after it.
    private const int WINDOW_FRAMES = 5000;
    private const double RATIO_GOAL = 1.3;
    private const int ROUNDS = 3;

    public string _pName => "sandbox";

    public string _pDescription => "sandbox allocations per steady frame (headless) and frame time vs a bare raylib loop (window/xvfb)";

    public bool Run(TextWriter output)
    {
        string? game = RenderBench.BuildGame(output, "sandbox: ");
        if (game == null) return false;
        string data = Path.Combine(Path.GetTempPath(), "tilezoo-bench-" + Environment.ProcessId);
        bool ok = true;
        try
        {
            string? headless = RunGame(output, game, data, "headless", false, "--headless", "--frames", HEADLESS_FRAMES.ToString(CultureInfo.InvariantCulture));
            if (headless == null) ok = false;
            // New contacts make the physics library allocate a record; that is the library's, not the frame's.
            else if (RenderBench.Field(headless, "ours=") > 0) { output.WriteLine("  goal missed: a steady sandbox frame allocates"); ok = false; }

            bool haveDisplay = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
            if (!haveDisplay && !File.Exists("/usr/bin/xvfb-run"))
            {
                output.WriteLine("  window: no DISPLAY and no xvfb-run; frame times not measured");
                return false;
            }
            string frames = WINDOW_FRAMES.ToString(CultureInfo.InvariantCulture);
            // Software GL shares the machine's cores: runs alternate, and the median of their medians counts.
            var sceneP50 = new List<double>();
            var bareP50 = new List<double>();
            for (int round = 0; round < ROUNDS; round++)
            {
                string? scene = RunGame(output, game, data, "window", !haveDisplay, "--fps", "0", "--frames", frames);
                string? bare = RunGame(output, game, data, "bare", !haveDisplay, "--fps", "0", "--frames", frames, "--bare");
                if (scene == null || bare == null) return false;
                sceneP50.Add(RenderBench.Field(scene, "p50="));
                bareP50.Add(RenderBench.Field(bare, "p50="));
                if (RenderBench.Field(scene, "ours=") > 0) { output.WriteLine("  goal missed: steady window frames allocate"); ok = false; }
            }
            double ratio = Median(sceneP50) / Median(bareP50);
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  sandbox/bare median of {ROUNDS} rounds: {Median(sceneP50):F2} / {Median(bareP50):F2} ms = {ratio:F2}x (goal {RATIO_GOAL:F1}x)"));
            if (!(ratio <= RATIO_GOAL)) { output.WriteLine("  goal missed: the sandbox is more than " + RATIO_GOAL + " times the bare loop"); ok = false; }
        }
        finally
        {
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        }
        return ok;
    }

    private static double Median(List<double> values)
    {
        values.Sort();
        return values[values.Count / 2];
    }

    private static string? RunGame(TextWriter output, string game, string data, string label, bool underXvfb, params string[] extra)
    {
        var args = new List<string> { game, "--sandbox", "--autoplay", "--stats", "--data-dir", data };
        args.AddRange(extra);
        int code = RenderBench.Exec("dotnet", args, underXvfb, out string log);
        string? line = log.Split('\n').FirstOrDefault(l => l.StartsWith(Tilezoo.Platform.FrameStats.LINE_START, StringComparison.Ordinal));
        if (code != 0 || line == null)
        {
            output.WriteLine("  " + label + ": the game failed (exit " + code + ")\n" + log);
            return null;
        }
        output.WriteLine("  " + label.PadRight(9) + line[(line.IndexOf(':') + 1)..].Trim());
        return line;
    }
}
