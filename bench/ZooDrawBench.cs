using System.Globalization;
using Tilezoo.Platform;

namespace Tilezoo.Bench;

/// <summary>
/// Drawing the whole zoo at once (every tile bought, six full pens, cleaners, the crowd; the high camera
/// with all of it in view) in a real window under software GL. A small laptop without a GPU runs
/// software GL on one thread, so the main measurement pins it to one (LP_NUM_THREADS=1): goal p95 frame
/// at most 16.7 ms (60 frames a second). With the default threads the frame is set against the bare
/// raylib loop drawing the same shapes in the same run; before the instanced renderer that ratio was
/// about 0.70 (zoo 30 ms, bare 43 ms, measured together on a loaded machine; 13 ms on a quiet one), and the goal is half of it.
/// Steady frames allocate nothing of ours. Rounds alternate the runs, and the median of the rounds counts.
/// </summary>
public sealed class ZooDrawBench : IBenchmark
{
    private const int FRAMES = 1500;
    private const int ROUNDS = 3;
    private const double P95_GOAL_MS = 1000.0 / 60.0;
    private const double RATIO_BEFORE = 0.70;
    private const double RATIO_GOAL = RATIO_BEFORE / 2.0;

    public string _pName => "zoo-draw";

    public string _pDescription => "whole zoo in view in a window on one software-GL thread: p95 frame (goal 16.7 ms); default threads vs the bare loop (xvfb)";

    public bool Run(TextWriter output)
    {
        bool haveDisplay = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        if (!haveDisplay && !File.Exists("/usr/bin/xvfb-run"))
        {
            output.WriteLine("zoo-draw: no DISPLAY and no xvfb-run: cannot open a window here");
            return false;
        }
        string? game = RenderBench.BuildGame(output, "zoo-draw: ");
        if (game == null) return false;
        string data = Path.Combine(Path.GetTempPath(), "tilezoo-zoodraw-" + Environment.ProcessId);
        output.WriteLine("zoo-draw: " + FRAMES + " frames a run at 720x1280, whole view, unthrottled, " + (haveDisplay ? "DISPLAY " + Environment.GetEnvironmentVariable("DISPLAY") : "xvfb-run"));
        var oneThread = new Dictionary<string, string?> { ["LP_NUM_THREADS"] = "1" };
        var defaultThreads = new Dictionary<string, string?> { ["LP_NUM_THREADS"] = null };
        var p95 = new List<double>();
        var p50 = new List<double>();
        var ratios = new List<double>();
        double ours = 0;
        try
        {
            for (int round = 0; round < ROUNDS; round++)
            {
                string? one = RunGame(output, game, data, "1 thread", !haveDisplay, oneThread);
                string? many = RunGame(output, game, data, "threads", !haveDisplay, defaultThreads);
                string? bare = RunGame(output, game, data, "threads bare", !haveDisplay, defaultThreads, "--bare");
                if (one == null || many == null || bare == null) return false;
                p95.Add(RenderBench.Field(one, "p95="));
                p50.Add(RenderBench.Field(one, "p50="));
                ratios.Add(RenderBench.Field(many, "p50=") / RenderBench.Field(bare, "p50="));
                ours = Math.Max(ours, Math.Max(RenderBench.Field(one, "ours="), RenderBench.Field(many, "ours=")));
            }
        }
        finally
        {
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        }
        double p95Median = Median(p95), ratio = Median(ratios);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  one software-GL thread, median of {ROUNDS} rounds: p50 {Median(p50):F2} ms, p95 {p95Median:F2} ms (goal p95 <= {P95_GOAL_MS:F1} ms)"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  default threads, zoo/bare median: {ratio:F2}x (before: {RATIO_BEFORE:F2}x; goal <= {RATIO_GOAL:F2}x, half the cost)"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  steady frames allocate up to {ours:F1} B of ours (goal 0 B)"));
        bool ok = true;
        if (!(p95Median <= P95_GOAL_MS)) { output.WriteLine("  goal missed: the whole zoo on one software-GL thread misses 60 frames a second at p95"); ok = false; }
        if (!(ratio <= RATIO_GOAL)) { output.WriteLine("  goal missed: with the default threads the zoo costs more than half of what it did against the bare loop"); ok = false; }
        if (ours > 0) { output.WriteLine("  goal missed: steady frames of the whole zoo allocate"); ok = false; }
        return ok;
    }

    private static string? RunGame(TextWriter output, string game, string data, string label, bool underXvfb, IReadOnlyDictionary<string, string?> environment, params string[] extra)
    {
        if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        var args = new List<string> { game, "--full-zoo", "--view", "whole", "--fps", "0", "--frames", FRAMES.ToString(CultureInfo.InvariantCulture), "--stats", "--data-dir", data };
        args.AddRange(extra);
        int code = RenderBench.Exec("dotnet", args, underXvfb, environment, out string log);
        string? line = log.Split('\n').FirstOrDefault(l => l.StartsWith(FrameStats.LINE_START, StringComparison.Ordinal));
        if (code != 0 || line == null)
        {
            output.WriteLine("  " + label + ": the game failed (exit " + code + ")\n" + log[Math.Max(0, log.Length - 4000)..]);
            return null;
        }
        output.WriteLine("  " + label.PadRight(13) + line[(line.IndexOf(':') + 1)..].Trim());
        return line;
    }

    private static double Median(List<double> values)
    {
        values.Sort();
        return values[values.Count / 2];
    }
}
