using System.Diagnostics;
using System.Globalization;
using System.Numerics;

namespace Tilezoo.Bench;

/// <summary>
/// How fast the full zoo runs headless with the bot playing it: simulated game seconds per wall second
/// (goal: at least 50, so a whole game takes about a minute), and the logic of a frame with 100 and with
/// 1,000 visitors walking about (goal: ten times the crowd costs no more than about ten times the visitors' share).
/// </summary>
public sealed class ZooSpeedBench : IBenchmark
{
    public const double SPEED_GOAL = 50.0;

    /// <summary>How much worse than linear the visitors' share may grow from 100 to 1,000.</summary>
    public const double LINEAR_SLACK = 1.5;

    private const float WARM_UP_SECONDS = 60f;
    private const float MEASURED_SECONDS = 300f;
    private const float CROWD_SECONDS = 60f;

    public string _pName => "zoo-speed";

    public string _pDescription => "full zoo with the bot, headless: game seconds per wall second (goal >= 50x); logic ms per frame at 0, 100 and 1,000 visitors";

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

        double none = CrowdCost(0, output);
        double hundred = CrowdCost(100, output);
        double thousand = CrowdCost(1000, output);
        double share100 = Math.Max(1e-6, hundred - none), share1000 = thousand - none;
        double growth = share1000 / share100;
        output.WriteLine(string.Create(c, $"  visitors' share of a frame: {share100:F3} ms at 100, {share1000:F3} ms at 1,000: {growth:F1}x for 10x the visitors (goal <= {10 * LINEAR_SLACK:F0}x)"));

        bool ok = speed >= SPEED_GOAL && growth <= 10 * LINEAR_SLACK;
        if (speed < SPEED_GOAL) output.WriteLine("  goal missed: the full zoo runs slower than " + SPEED_GOAL + "x real time");
        if (growth > 10 * LINEAR_SLACK) output.WriteLine("  goal missed: the visitors' cost grows faster than linearly");
        return ok;
    }

    /// <summary>Mean logic ms per frame of the full zoo (the bot playing) with <paramref name="crowd"/> visitors kept walking about.</summary>
    private static double CrowdCost(int crowd, TextWriter output)
    {
        // One wave brings them all; the bench tops the crowd up as visits end.
        using var bench = new BotBench("crowd" + crowd, full: true, ZooBotRun.EUntil.MINUTES, 1e4f, crowd: Math.Max(crowd, 1), crowdInterval: 1e6f);
        int frame = 0;
        while (bench.GameSeconds < WARM_UP_SECONDS)
        {
            TopUp(bench, crowd, frame++);
            bench.Step();
        }
        int frames = 0, visitors = 0;
        var watch = Stopwatch.StartNew();
        double start = bench.GameSeconds;
        while (bench.GameSeconds - start < CROWD_SECONDS)
        {
            TopUp(bench, crowd, frame++);
            bench.Step();
            frames++;
            visitors += Visitor._pActiveVisitors.Count;
        }
        double ms = watch.Elapsed.TotalMilliseconds / frames;
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {crowd,5} visitors asked, {visitors / (double)frames:F0} walking on average: {ms:F3} ms a frame"));
        return ms;
    }

    private static void TopUp(BotBench bench, int crowd, int frame)
    {
        if (crowd == 0 || frame % 2 != 0 || Visitor._pActiveVisitors.Count >= crowd || !GameManager._pIsInitialised) return;
        bench.World.Pools.AllocateVisitorFromPool(bench.World.Spawner._pTransform._pPosition, Quaternion.Identity, null);
    }
}
