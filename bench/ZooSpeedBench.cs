using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Tilezoo.Platform;

namespace Tilezoo.Bench;

/// <summary>
/// How fast the full zoo runs headless with the bot playing it: simulated game seconds per wall second
/// (goal: at least 50, so a whole game takes about a minute), and the logic of a frame with 100 and with
/// 1,000 visitors walking about. Goals: a frame's logic with 1,000 costs no more than ten times a frame's
/// with 100, and at most 1 ms (p50). The visitors' share of a frame (over the zoo with none) is shown too:
/// it grows faster than their number, as ten times the visitors in the same zoo meet each other far more
/// than ten times as often and no longer fit the core's cache. The crowd of 1,000 also runs with
/// separation testing every pair, to show what the crowd grid saves. The crowds take turns over three
/// rounds and the median round of each counts.
/// </summary>
public sealed class ZooSpeedBench : IBenchmark
{
    public const double SPEED_GOAL = 50.0;

    /// <summary>How much more a frame's logic may cost with 1,000 visitors than with 100.</summary>
    public const double GROWTH_GOAL = 10.0;

    public const double THOUSAND_P50_GOAL_MS = 1.0;

    private const float WARM_UP_SECONDS = 60f;
    private const float MEASURED_SECONDS = 300f;
    private const float CROWD_SECONDS = 60f;
    private const int CROWD_ROUNDS = 3;

    public string _pName => "zoo-speed";

    public string _pDescription => "full zoo with the bot, headless: game seconds per wall second (goal >= 50x); logic ms per frame at 0, 100 and 1,000 visitors (goals: <= 10x for 10x, <= 1 ms p50 at 1,000)";

    public bool Run(TextWriter output)
    {
        CultureInfo c = CultureInfo.InvariantCulture;
        double speed;
        using (var bench = new BotBench("speed", full: true, ZooBotRun.EUntil.MINUTES, 1e4f))
        {
            while (bench.GameSeconds < WARM_UP_SECONDS) bench.Step();
            var watch = Stopwatch.StartNew();
            double start = bench.GameSeconds;
            while (bench.GameSeconds - start < MEASURED_SECONDS) bench.Step();
            speed = (bench.GameSeconds - start) / watch.Elapsed.TotalSeconds;
            output.WriteLine(string.Create(c, $"  full zoo, the bot playing, {ZooFullState.CROWD}-visitor waves: {MEASURED_SECONDS:F0} game seconds in {watch.Elapsed.TotalSeconds:F2} s, {speed:F0}x real time (goal >= {SPEED_GOAL}x)"));
        }

        // Each crowd runs a few times, taking turns, and the median round counts: a shared machine's
        // hiccups move a single minute's p50 by a tenth or more.
        var rounds = new List<Cost>[3] { new(), new(), new() };
        int[] crowds = { 0, 100, 1000 };
        for (int r = 0; r < CROWD_ROUNDS; r++)
        {
            for (int k = 0; k < crowds.Length; k++) rounds[k].Add(CrowdCost(crowds[k], output));
        }
        Cost none = Median(rounds[0]), hundred = Median(rounds[1]), thousand = Median(rounds[2]);
        output.WriteLine(string.Create(c, $"  median of {CROWD_ROUNDS} rounds: p50 {none.P50:F3} ms with none, {hundred.P50:F3} ms with 100, {thousand.P50:F3} ms with 1,000"));
        CrowdCost(1000, output, allPairs: true);
        double growth = thousand.P50 / Math.Max(1e-6, hundred.P50);
        output.WriteLine(string.Create(c, $"  frame's logic (p50): {hundred.P50:F3} ms with 100, {thousand.P50:F3} ms with 1,000: {growth:F1}x for 10x the visitors (goal <= {GROWTH_GOAL:F0}x; by the means {thousand.Mean / Math.Max(1e-6, hundred.Mean):F1}x)"));
        // The visitors' own share, over the zoo with none: not a goal, but where the growth shows first.
        double share100 = Math.Max(1e-6, hundred.P50 - none.P50), share1000 = thousand.P50 - none.P50;
        output.WriteLine(string.Create(c, $"  visitors' share of a frame (p50): {share100:F3} ms at 100, {share1000:F3} ms at 1,000: {share1000 / share100:F1}x"));
        output.WriteLine(string.Create(c, $"  1,000 visitors: {thousand.P50:F3} ms a frame (p50; goal <= {THOUSAND_P50_GOAL_MS} ms)"));

        bool ok = speed >= SPEED_GOAL && growth <= GROWTH_GOAL && thousand.P50 <= THOUSAND_P50_GOAL_MS;
        if (speed < SPEED_GOAL) output.WriteLine("  goal missed: the full zoo runs slower than " + SPEED_GOAL + "x real time");
        if (growth > GROWTH_GOAL) output.WriteLine("  goal missed: a frame's logic grows faster than the crowd");
        if (thousand.P50 > THOUSAND_P50_GOAL_MS) output.WriteLine("  goal missed: a frame with 1,000 visitors takes more than " + THOUSAND_P50_GOAL_MS + " ms");
        return ok;
    }

    private readonly record struct Cost(double P50, double Mean);

    /// <summary>The round whose p50 is the median; its mean goes with it.</summary>
    private static Cost Median(List<Cost> rounds)
    {
        rounds.Sort((a, b) => a.P50.CompareTo(b.P50));
        return rounds[rounds.Count / 2];
    }

    /// <summary>
    /// Logic ms per frame (p50 and mean) of the full zoo (the bot playing) with <paramref name="crowd"/> visitors
    /// kept walking about; with <paramref name="allPairs"/> separation tests every pair instead of using the crowd grid.
    /// </summary>
    private static Cost CrowdCost(int crowd, TextWriter output, bool allPairs = false)
    {
        // One wave brings them all; the bench tops the crowd up as visits end.
        using var bench = new BotBench("crowd" + crowd, full: true, ZooBotRun.EUntil.MINUTES, 1e4f, crowd: Math.Max(crowd, 1), crowdInterval: 1e6f);
        NavigationWorld.Of(bench.Host._pEngine)._pAllPairsSeparation = allPairs;
        int frame = 0;
        while (bench.GameSeconds < WARM_UP_SECONDS)
        {
            TopUp(bench, crowd, frame++);
            bench.Step();
        }
        var times = new double[(int)(CROWD_SECONDS / BotBench.FRAME_TIME) + 2];
        int frames = 0, visitors = 0;
        double start = bench.GameSeconds;
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        while (bench.GameSeconds - start < CROWD_SECONDS && frames < times.Length)
        {
            TopUp(bench, crowd, frame++);
            long t = Stopwatch.GetTimestamp();
            bench.Step();
            times[frames++] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            visitors += Visitor._pActiveVisitors.Count;
        }
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        double sum = 0;
        for (int i = 0; i < frames; i++) sum += times[i];
        Array.Sort(times, 0, frames);
        var cost = new Cost(times[frames / 2], sum / frames);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {crowd,5} visitors asked, {visitors / (double)frames:F0} walking on average{(allPairs ? ", every pair tested" : "")}: p50 {cost.P50:F3} ms, mean {cost.Mean:F3} ms a frame, {bytes / (double)frames:F0} bytes allocated a frame"));
        return cost;
    }

    private static void TopUp(BotBench bench, int crowd, int frame)
    {
        if (crowd == 0 || frame % 2 != 0 || Visitor._pActiveVisitors.Count >= crowd || !GameManager._pIsInitialised) return;
        bench.World.Pools.AllocateVisitorFromPool(bench.World.Spawner._pTransform._pPosition, Quaternion.Identity, null);
    }
}
