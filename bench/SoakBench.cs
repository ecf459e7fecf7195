/*
 * Steps a bot-driven zoo until four game hours have passed, then judges the log, the heap and the
 * pools together. Along the way it tracks peaks at every step and, each ten game minutes, forces a
 * full collection and records the heap size. The samples taken at one hour are the baseline for
 * both memory and pool sizes. Pools supplies the named sizes for that baseline and for the end,
 * and Run compares them name by name.
 */
using System.Diagnostics;
using System.Globalization;
using Tilezoo.Platform;

namespace Tilezoo.Bench;

/// <summary>
/// Four hours of game time at the full zoo, headless, the bot playing: no error line, managed memory flat
/// after the first hour's warm-up (its growth over the last three hours, measured after a full collection
/// every ten game minutes), and every pool bounded (its size at the end against its size after the warm-up).
/// It takes three to four minutes of wall time.
/// </summary>
public sealed class SoakBench : IBenchmark
{
    public const float HOURS = 4f;
    public const float WARM_UP_HOURS = 1f;
    public const double SAMPLE_SECONDS = 600.0;

    /// <summary>Growth of the managed heap over the last three hours that still counts as flat.</summary>
    public const long FLAT_BYTES = 1L << 20;

    public string _pName => "soak";

    public string _pDescription => "four game hours at the full zoo with the bot: no error line, managed memory flat after warm-up, pools bounded (about 3.5 minutes)";

    public bool Run(TextWriter output)
    {
        CultureInfo c = CultureInfo.InvariantCulture;
        // The limit passed is 4 * 60 + 1 = 241 minutes, one more than the loop below needs, so the
        // loop's own condition ends the run.
        using var bench = new BotBench("soak", full: true, ZooBotRun.EUntil.MINUTES, HOURS * 60f + 1f);
        using LogCapture log = Log.Capture();
        var watch = Stopwatch.StartNew();
        var samples = new List<(double Hours, long Bytes)>();
        Dictionary<string, int>? poolsAtWarmUp = null;
        int poopPeak = 0, visitorPeak = 0;
        double next = SAMPLE_SECONDS;
        while (bench.GameSeconds < HOURS * 3600.0)
        {
            bench.Step();
            // Both peaks are for the report only and do not affect the verdict.
            poopPeak = Math.Max(poopPeak, Lying(bench.World));
            visitorPeak = Math.Max(visitorPeak, Visitor._pActiveVisitors.Count);
            if (bench.GameSeconds < next) continue;
            // Advances from the schedule, not from the current time, so a late step does not shift
            // later samples; 14,400 s at 600 s apart give 24.
            next += SAMPLE_SECONDS;
            samples.Add((bench.GameSeconds / 3600.0, GC.GetTotalMemory(forceFullCollection: true)));
            if (poolsAtWarmUp == null && bench.GameSeconds >= WARM_UP_HOURS * 3600.0) poolsAtWarmUp = Pools();
        }
        double wall = watch.Elapsed.TotalSeconds;
        Dictionary<string, int> poolsAtEnd = Pools();

        output.WriteLine(string.Create(c, $"  {HOURS} game hours in {wall:F0} s ({HOURS * 3600.0 / wall:F0}x real time); {bench.Run._pBot._pSteering._pClicks} button presses; up to {visitorPeak} visitors and {poopPeak} poop lying"));
        output.WriteLine("  managed heap after a full collection, MB: " + string.Join(" ", samples.Select(s => string.Create(c, $"{s.Hours:F1}h {s.Bytes / 1048576.0:F2}"))));
        (double Hours, long Bytes) first = samples.First(s => s.Hours >= WARM_UP_HOURS - 1e-6);
        (double Hours, long Bytes) last = samples[^1];
        // Compares two samples only, and is negative when the heap shrank, which passes.
        long growth = last.Bytes - first.Bytes;
        output.WriteLine(string.Create(c, $"  growth over the last {last.Hours - first.Hours:F1} game hours: {growth / 1024.0:F1} KB (goal < {FLAT_BYTES / 1024} KB)"));
        var pools = new List<string>();
        bool bounded = true;
        foreach ((string name, int size) in poolsAtEnd)
        {
            // A pool absent at warm-up counts as 0, so one that appears later with any size above
            // that fails the bound.
            int before = poolsAtWarmUp != null && poolsAtWarmUp.TryGetValue(name, out int b) ? b : 0;
            pools.Add(name + " " + before + "->" + size);
            // Equal or smaller passes: 12->12 is bounded, 12->13 is not.
            bounded &= size <= before;
        }
        output.WriteLine("  pool sizes after warm-up -> at the end: " + string.Join(", ", pools));
        int errors = log._pEntries.Count(e => e.Level == LogLevel.ERROR);
        output.WriteLine("  error lines: " + errors + (errors > 0 ? "; first: " + log._pEntries.First(e => e.Level == LogLevel.ERROR).Message : ""));

        bool ok = errors == 0 && growth < FLAT_BYTES && bounded;
        if (growth >= FLAT_BYTES) output.WriteLine("  goal missed: the managed heap grows after the warm-up");
        if (!bounded) output.WriteLine("  goal missed: a pool grew after the warm-up");
        return ok;
    }

    private static int Lying(ZooWorld world)
    {
        int n = 0;
        foreach (Pen p in world.Pens) n += p._pAllPoop.Count;
        return n;
    }

    private static Dictionary<string, int> Pools()
    {
        var pools = new List<PrefabPool>();
        Engine._pCurrent!.FindObjectsOfType(pools, true);
        var sizes = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (PrefabPool p in pools)
        {
            string name = p._pName;
            // Pools sharing a name become name, name#2, name#3 in the order found, so none
            // overwrites another; the two snapshots pair up only if that order is the same.
            for (int i = 2; sizes.ContainsKey(name); i++) name = p._pName + "#" + i;
            sizes[name] = p._pPoolSize;
        }
        return sizes;
    }
}
