using System.Globalization;
using ScottPlot;

namespace Tilezoo.Bench;

/// <summary>
/// The bot plays a new game to the whole zoo, headless, once per seed of <see cref="SEEDS"/>. The first run is
/// plotted over game time: the coins, the tiles owned and the income per minute (every coin credited in the
/// minute before), with the tutorial's end and every purchase marked; the other runs give the spread of the
/// finishing time. The figures go to the output, the picture to out/economy.png at the repository's root.
/// Goal: every seed's whole zoo within the 30 to 60 game minutes the economy aims at.
/// </summary>
public sealed class EconomyBench : IBenchmark
{
    public const float GOAL_MIN_MINUTES = 30f;
    public const float GOAL_MAX_MINUTES = 60f;

    /// <summary>A run still going after this long is stuck; the plot shows how far it got.</summary>
    public const float CAP_MINUTES = 120f;

    /// <summary>The seeds played: the game's own first (the plotted run), then a few more for the spread.</summary>
    public static readonly ulong[] SEEDS = { Tilezoo.Platform.Rng.DEFAULT_SEED, 1, 2, 3, 4, 5 };

    private const double SAMPLE_SECONDS = 10.0;
    private const double INCOME_WINDOW_SECONDS = 60.0;

    public string _pName => "economy";

    public string _pDescription => "the bot from a new game to the whole zoo: game minutes, income, purchases, and a plot (out/economy.png)";

    public bool Run(TextWriter output)
    {
        CultureInfo c = CultureInfo.InvariantCulture;
        var minutes = new List<double>();
        bool ok = true;
        string plotted = "";
        for (int i = 0; i < SEEDS.Length; i++)
        {
            double finished = i == 0 ? PlayPlotted(output, out plotted) : Play(output, SEEDS[i]);
            minutes.Add(finished);
            ok &= finished >= GOAL_MIN_MINUTES && finished <= GOAL_MAX_MINUTES;
        }

        var done = minutes.Where(m => !double.IsPositiveInfinity(m)).ToList();
        string each = string.Join(", ", SEEDS.Select((seed, i) => "seed " + seed + " " + (double.IsPositiveInfinity(minutes[i]) ? "not done" : minutes[i].ToString("F1", c))));
        output.WriteLine("  whole zoo per seed (game minutes): " + each);
        if (done.Count > 0)
        {
            output.WriteLine(string.Create(c, $"  spread over {SEEDS.Length} seeds: {done.Min():F1} to {done.Max():F1} min, mean {done.Average():F1}"));
        }
        output.WriteLine("  plot: " + plotted);
        if (!ok) output.WriteLine(string.Create(c, $"  goal missed: not every seed's whole zoo took {GOAL_MIN_MINUTES}-{GOAL_MAX_MINUTES} game minutes"));
        return ok;
    }

    /// <summary>One run to the end for its finishing time: game minutes, infinite when it did not finish.</summary>
    private static double Play(TextWriter output, ulong seed)
    {
        using var bench = new BotBench("economy", full: false, ZooBotRun.EUntil.FINISHED, seed: seed);
        while (!bench.Run._pIsOver && bench.GameSeconds < CAP_MINUTES * 60f) bench.Step();
        output.WriteLine("  seed " + seed + ": " + bench.Run.Summary());
        return bench.Run._pFinishedAt >= 0 ? bench.Run._pFinishedAt / 60.0 : double.PositiveInfinity;
    }

    /// <summary>The first seed's run, sampled for the plot and described in full.</summary>
    private static double PlayPlotted(TextWriter output, out string png)
    {
        var times = new List<double>();
        var coins = new List<double>();
        var tiles = new List<double>();
        var income = new List<double>();
        // Every credit with the game time it came at, for the income of the last minute.
        var credits = new Queue<(double At, float Amount)>();
        double inWindow = 0, earned = 0;
        float last = 0f;
        double now = 0;
        Action onCoins = () =>
        {
            float c = GameManager._coins;
            if (c > last)
            {
                credits.Enqueue((now, c - last));
                inWindow += c - last;
                earned += c - last;
            }
            last = c;
        };

        using var bench = new BotBench("economy", full: false, ZooBotRun.EUntil.FINISHED, seed: SEEDS[0]);
        last = GameManager._coins;
        GameManager._OnCoinValueChanged += onCoins;
        var watch = System.Diagnostics.Stopwatch.StartNew();
        double nextSample = 0;
        while (!bench.Run._pIsOver && bench.GameSeconds < CAP_MINUTES * 60f)
        {
            bench.Step();
            now = bench.Run._pPlayedSeconds;
            while (credits.Count > 0 && credits.Peek().At < now - INCOME_WINDOW_SECONDS) inWindow -= credits.Dequeue().Amount;
            if (now >= nextSample || bench.Run._pIsOver)
            {
                // The last frame too: the purchase that ends the run comes between two samples.
                nextSample += SAMPLE_SECONDS;
                times.Add(now / 60.0);
                coins.Add(GameManager._pCoins);
                tiles.Add(bench.World.Tiles.Count(t => t._pIsUnlocked));
                income.Add(inWindow * (60.0 / INCOME_WINDOW_SECONDS));
            }
        }
        GameManager._OnCoinValueChanged -= onCoins;
        double wall = watch.Elapsed.TotalSeconds;
        ZooBotRun run = bench.Run;

        CultureInfo ci = CultureInfo.InvariantCulture;
        output.WriteLine("  seed " + SEEDS[0] + ": " + run.Summary());
        output.WriteLine(string.Create(ci, $"  {run._pThisRunSeconds / 60.0:F1} game minutes in {wall:F1} s of wall time ({run._pThisRunSeconds / wall:F0}x); the bot's time went to {run._pBot.DescribeTime()}"));
        int purchases = run._pPurchases.Count(p => p._pCost > 0);
        output.WriteLine(string.Create(ci, $"  {purchases} purchases; {earned:F0} coins earned, {earned / Math.Max(1.0, run._pThisRunSeconds / 60.0):F0} a minute on average"));
        var at = new System.Text.StringBuilder("  income per minute at");
        for (int m = 5; m <= (int)(run._pThisRunSeconds / 60.0); m += 5)
        {
            int i = Math.Min(times.Count - 1, (int)(m * 60 / SAMPLE_SECONDS));
            at.Append(ci, $" {m} min {income[i]:F0},");
        }
        output.WriteLine(at.ToString().TrimEnd(','));
        output.WriteLine("  milestones: " + string.Join(", ", Milestones(run)));

        string? root = RenderBench.FindRepositoryRoot();
        png = Path.Combine(root ?? Path.GetTempPath(), "out", "economy.png");
        Directory.CreateDirectory(Path.GetDirectoryName(png)!);
        Draw(png, times, coins, tiles, income, run);
        return run._pFinishedAt >= 0 ? run._pFinishedAt / 60.0 : double.PositiveInfinity;
    }

    private static IEnumerable<string> Milestones(ZooBotRun run)
    {
        CultureInfo c = CultureInfo.InvariantCulture;
        foreach (ZooBotRun.Purchase p in run._pPurchases)
        {
            if (p._pWhat.StartsWith("hired", StringComparison.Ordinal) || p._pWhat.StartsWith("the", StringComparison.Ordinal) || p._pWhat.Contains("PEN", StringComparison.Ordinal))
            {
                yield return string.Create(c, $"{p._pPlayedSeconds / 60f:F1} min {p._pWhat}");
            }
        }
    }

    private static void Draw(string path, List<double> times, List<double> coins, List<double> tiles, List<double> income, ZooBotRun run)
    {
        var plot = new Plot();
        plot.Title("Tilezoo economy: the bot from a new game to the whole zoo (seed " + SEEDS[0] + ")");
        plot.XLabel("game minutes");
        plot.YLabel("coins, income per minute");
        plot.Axes.Right.Label.Text = "tiles owned";

        foreach (ZooBotRun.Purchase p in run._pPurchases)
        {
            if (p._pCost <= 0) continue;
            var mark = plot.Add.VerticalLine(p._pPlayedSeconds / 60.0, 1f, Colors.Gray.WithAlpha(0.35));
            mark.LinePattern = LinePattern.Dotted;
        }
        if (run._pTutorialAt >= 0)
        {
            var end = plot.Add.VerticalLine(run._pTutorialAt / 60.0, 2f, Colors.DarkGreen);
            end.LegendText = "tutorial's end";
        }

        var c = plot.Add.Scatter(times.ToArray(), coins.ToArray());
        c.LegendText = "coins";
        c.MarkerSize = 0;
        c.LineWidth = 2;
        var i = plot.Add.Scatter(times.ToArray(), income.ToArray());
        i.LegendText = "income per minute";
        i.MarkerSize = 0;
        i.LineWidth = 2;
        var t = plot.Add.Scatter(times.ToArray(), tiles.ToArray());
        t.LegendText = "tiles owned (right axis)";
        t.MarkerSize = 0;
        t.LineWidth = 2;
        t.Color = Colors.Purple;
        t.Axes.YAxis = plot.Axes.Right;
        plot.ShowLegend(Alignment.UpperLeft);
        plot.SavePng(path, 1600, 900);
    }
}
