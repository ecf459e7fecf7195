/*
 * Measures navigation in headless worlds built one after the other. Zoo lays out the fenced tiles,
 * then runs fixed queries, random queries, re-bakes and walking agents on that one world, so each
 * part must leave it fit for the next. Crowd plays a milling crowd twice, with two ways of keeping
 * agents apart, and compares where they end. Buffers are filled by untimed warm-ups before the
 * byte counter is read, because, apart from the all-pairs crowd, one allocated byte in a measured
 * stretch fails the benchmark.
 */
using System.Diagnostics;
using System.Numerics;
using Tilezoo.Platform;

namespace Tilezoo.Bench;

/// <summary>
/// Path queries across a zoo of 7 by 7 land tiles with fenced pens, a local re-bake when one tile
/// locks and unlocks, and the per-frame walk of a crowd of agents.
/// </summary>
public sealed class NavigationBench : IBenchmark
{
    private const int TILES = 7;
    /// <summary>
    /// With 7 tiles of 15 units the tile centres run from -45 to 45 and the land from -52.5 to
    /// 52.5. The literal offsets further down (pen sides, path ends, the excluded corner) count on
    /// this size.
    /// </summary>
    private const float TILE = 15f;
    private const int QUERIES = 2000;
    private const int SEARCH_PAIRS = 500;
    private const int SEARCH_ROUNDS = 10;
    private const int REBAKES = 400;
    private const int AGENTS = 60;
    private const int FRAMES = 1200;
    private const int CROWD = 1000;
    private const float CROWD_SIDE = 40f;
    private const int CROWD_WARM_UP = 120;
    private const int CROWD_FRAMES = 600;

    // Goals: a cross-zoo query and a one-tile re-bake well inside a frame, and nothing allocated.
    private const double QUERY_P95_GOAL_MS = 2.0;
    private const double REBAKE_MEAN_GOAL_MS = 2.0;

    public string _pName => "navigation";

    /// <summary>
    /// The text spells out 7x7 and 1,000 by hand, so it has to follow when TILES or CROWD changes.
    /// </summary>
    public string _pDescription => "path queries over 7x7 tiles, one-tile re-bake, agents' walk (time, allocations); a crowd of 1,000 kept apart by the grid and by all pairs";

    public bool Run(TextWriter output)
    {
        bool ok = Zoo(output);
        // Crowd stands first in the condition so that it still runs and prints its figures when
        // Zoo has missed a goal.
        return Crowd(output) && ok;
    }

    private static bool Zoo(TextWriter output)
    {
        StaticServices.ResetAll();
        Log._pWriteToConsole = false;
        using var host = new HeadlessHost();
        NavigationWorld world = NavigationWorld.Of(host._pEngine);
        NavBlocker locked = BuildZoo();
        // One frame, so every component has had its first-frame hook before anything is measured.
        host.Step();
        // The tile starts unlocked, so the queries below see it open. The re-bake loop relies on
        // this starting state too.
        locked._pEnabled = false;

        // The radius keeps its value; the assignment is made for what the setter does, and the
        // bake that follows is the one reported as full.
        world._pAgentRadius = world._pAgentRadius;
        world.EnsureBaked();
        output.WriteLine($"  grid: {world._pGridCellCount} cells of {world._pCellSize} units; full bake {world._pLastBakeMilliseconds:F2} ms");

        // Half the distance between the outermost tile centres: 6 * 15 / 2 = 45. The path ends
        // then lie at -50 and 50, just outside where a pen's fence runs (4.5 from the centre) and
        // still on land.
        float half = (TILES - 1) * TILE / 2f;
        var from = new Vector3(-half - 5f, 0f, -half - 5f);
        var to = new Vector3(half + 5f, 0f, half + 5f);
        var path = new NavPath();
        bool ok = true;

        // One NavPath is reused by every run, so its creation is not counted. Afterwards it holds
        // the last query's result, which the next line prints.
        double[] times = Measure(QUERIES, () => world.CalculatePath(from, to, NavAreas.ALL_AREAS, path), out long queryBytes);
        output.WriteLine($"  corner-to-corner path: {path._pStatus}, {path._pCornerCount} corners, {path._pLength:F1} units, {world._pLastSearchExpanded} cells expanded");
        ok &= Report(output, "path query", times, queryBytes, QUERIES, QUERY_P95_GOAL_MS, p95: true);

        // The &= operator does not short-circuit, so the later parts run and report even after a
        // miss.
        ok &= Searches(output, world, half, path);

        // Into a fenced pen: the answer is a partial path, found without searching the whole zoo.
        Vector3 penInside = new(-half, 0f, -half);
        // The target is the centre of tile 0,0, the only pen built without a gate.
        times = Measure(QUERIES, () => world.CalculatePath(to, penInside, NavAreas.ALL_AREAS, path), out long partialBytes);
        output.WriteLine($"  into a fenced pen: {path._pStatus}");
        ok &= Report(output, "unreachable query", times, partialBytes, QUERIES, QUERY_P95_GOAL_MS, p95: true);

        // The tile locks and unlocks; only the bake is measured (enabling a component is the engine's cost).
        int bakedCells = 0;
        times = new double[REBAKES];
        long bakeBytes = 0;
        // The 20 negative rounds are a warm-up and are not recorded. With the 400 measured ones
        // that makes 420 toggles, an even number, so the tile ends unlocked as it began and the
        // agents of Walk find it open.
        for (int i = -20; i < REBAKES; i++)
        {
            locked._pEnabled = !locked._pEnabled;
            // Read after the toggle, so neither the bytes nor the time of enabling the blocker are
            // charged to the bake.
            long before = GC.GetAllocatedBytesForCurrentThread();
            long t = Stopwatch.GetTimestamp();
            world.EnsureBaked();
            double ms = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            if (i < 0) continue;
            bakeBytes += GC.GetAllocatedBytesForCurrentThread() - before;
            times[i] = ms;
            bakedCells = world._pLastBakeCells;
        }
        Array.Sort(times);
        output.WriteLine($"  one tile re-baked: {bakedCells} of {world._pGridCellCount} cells, full bake: {world._pLastBakeWasFull}");
        ok &= Report(output, "tile re-bake", times, bakeBytes, REBAKES, REBAKE_MEAN_GOAL_MS, p95: false);
        // A full bake here would mean the times above do not describe a local re-bake. The flag
        // tells only of the last round's bake.
        ok &= !world._pLastBakeWasFull;

        ok &= Walk(output, host, world);
        return ok;
    }

    /// <summary>
    /// A thousand agents milling about a square with a few posts that do not carve, kept apart once by the
    /// crowd grid and once by testing every pair: the same end positions, and what the grid saves.
    /// </summary>
    private static bool Crowd(TextWriter output)
    {
        // Index i is the same agent in both results only if both runs draw the same random numbers
        // in the same order, so anything random added to CrowdRun must not depend on allPairs.
        double[] grid = CrowdRun(allPairs: false, out Vector3[] gridEnd, out long gridBytes);
        double[] all = CrowdRun(allPairs: true, out Vector3[] allEnd, out _);
        // Compared without a tolerance: a difference in a single coordinate of one agent makes
        // this false.
        bool same = gridEnd.AsSpan().SequenceEqual(allEnd);
        int overlaps = 0;
        for (int i = 0; i < gridEnd.Length; i++)
        {
            // Starting at i + 1 counts each pair once: 1000 * 999 / 2 = 499,500 pairs.
            for (int j = i + 1; j < gridEnd.Length; j++)
            {
                float dx = gridEnd[j].X - gridEnd[i].X, dz = gridEnd[j].Z - gridEnd[i].Z;
                // The 0.7 is two agent radii of 0.35 as set in CrowdRun, so the two numbers have
                // to change together. Squares are compared to spare a root per pair.
                if ((dx * dx) + (dz * dz) < 0.7f * 0.7f * 0.9f) overlaps++;
            }
        }
        output.WriteLine($"  {CROWD} agents in a {CROWD_SIDE}-unit square, frame p50 / mean: grid {Percentile(grid, 0.5):F3} / {Mean(grid):F3} ms, all pairs {Percentile(all, 0.5):F3} / {Mean(all):F3} ms; {gridBytes / (double)CROWD_FRAMES:F1} bytes per frame with the grid");
        output.WriteLine($"  grid and all pairs end on the same positions: {same}; pairs still closer than 90% of their distance: {overlaps}");
        // The frame times and the overlaps are only shown. The verdict rests on equal positions
        // and on the grid run allocating nothing.
        return same && gridBytes == 0;
    }

    private static double[] CrowdRun(bool allPairs, out Vector3[] end, out long bytes)
    {
        StaticServices.ResetAll();
        Log._pWriteToConsole = false;
        using var host = new HeadlessHost();
        NavigationWorld world = NavigationWorld.Of(host._pEngine);
        world._pAllPairsSeparation = allPairs;
        float half = CROWD_SIDE / 2f;
        var ground = new SceneObject("ground");
        // The ground is 10 units wider than the square, which leaves a margin of 5 on each side of
        // the area where agents start and head for.
        ground.AddComponent<NavWalkableArea>(g => g._pSize = new Vector3(CROWD_SIDE + 10f, 0f, CROWD_SIDE + 10f));
        for (int i = 0; i < 12; i++)
        {
            var post = new SceneObject("post " + i);
            post._pTransform._pPosition = new Vector3(Rng.Range(-half, half), 1f, Rng.Range(-half, half));
            post._pTransform._pEulerAngles = new Vector3(0f, Rng.Range(0f, 90f), 0f);
            post.AddComponent<NavBlocker>(b =>
            {
                b._pSize = new Vector3(1.5f, 2f, 0.6f);
                b._pCarve = false;
            });
        }
        var agents = new NavAgent[CROWD];
        for (int i = 0; i < CROWD; i++)
        {
            var obj = new SceneObject("agent " + i);
            obj._pTransform._pPosition = new Vector3(Rng.Range(-half, half), 0f, Rng.Range(-half, half));
            agents[i] = obj.AddComponent<NavAgent>(a =>
            {
                a._pRadius = 0.35f;
                a._pSpeed = 2f;
            });
        }
        host.Step();
        using LogCapture capture = Log.Capture();
        // These frames pass without timing and before the byte counter is read, so growing buffers
        // and first paths stay out of the figures.
        for (int f = 0; f < CROWD_WARM_UP; f++) Mill(host, agents, half);
        var times = new double[CROWD_FRAMES];
        // The out parameter first holds the counter's starting value and becomes the difference
        // after the loop. The times array is made before this reading and the end array after the
        // last, so neither is counted.
        bytes = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < CROWD_FRAMES; f++)
        {
            Mill(host, agents, half, times, f);
        }
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        end = new Vector3[CROWD];
        for (int i = 0; i < CROWD; i++) end[i] = agents[i]._pTransform._pPosition;
        // Sorting loses the frame order but is what Percentile needs.
        Array.Sort(times);
        return times;
    }

    /// <summary>One frame of the crowd (timed into <paramref name="times"/> when given); agents that arrived pick a new spot first.</summary>
    private static void Mill(HeadlessHost host, NavAgent[] agents, float half, double[]? times = null, int frame = 0)
    {
        for (int i = 0; i < agents.Length; i++)
        {
            // The random wait spreads out the new destinations. Numbers are drawn only for agents
            // without a path, so once two runs differ in one agent's state, their later draws
            // differ as well.
            if (!agents[i]._pHasPath && Rng.Range(0, 30) == 0) agents[i].SetDestination(new Vector3(Rng.Range(-half, half), 0f, Rng.Range(-half, half)));
        }
        // The clock starts after the destinations are set, so only the frame is timed. CrowdRun's
        // byte count still includes SetDestination.
        long t = Stopwatch.GetTimestamp();
        host.Step();
        if (times != null) times[frame] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
    }

    /// <summary>
    /// Queries between random reachable points of the zoo, as a crowd makes them: the time per query
    /// and per cell the search expanded. The query's time includes finding the end cells and the
    /// corners, so the time per cell is a bound on the search's own.
    /// </summary>
    private static bool Searches(TextWriter output, NavigationWorld world, float half, NavPath path)
    {
        var pairs = new (Vector3 From, Vector3 To)[SEARCH_PAIRS];
        // The points are drawn beforehand, so the sampling in RandomPoint is neither timed nor
        // counted.
        for (int i = 0; i < pairs.Length; i++) pairs[i] = (RandomPoint(world, half), RandomPoint(world, half));
        // One unmeasured pass over the same pairs lets the search buffers reach the size these
        // queries need.
        for (int i = 0; i < pairs.Length; i++) world.CalculatePath(pairs[i].From, pairs[i].To, NavAreas.ALL_AREAS, path);
        double best = double.MaxValue;
        long expanded = 0;
        long bytes = 0;
        for (int round = 0; round < SEARCH_ROUNDS; round++)
        {
            // Reset each round, so the total covers one round of 500 queries and matches the best
            // time, which is also one round's. The bytes add up over all 10 rounds and are divided
            // by 5,000.
            expanded = 0;
            long before = GC.GetAllocatedBytesForCurrentThread();
            long t = Stopwatch.GetTimestamp();
            for (int i = 0; i < pairs.Length; i++)
            {
                world.CalculatePath(pairs[i].From, pairs[i].To, NavAreas.ALL_AREAS, path);
                expanded += world._pLastSearchExpanded;
            }
            // The fastest round is the one least disturbed by other work on the machine.
            best = Math.Min(best, Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        output.WriteLine($"  {SEARCH_PAIRS} queries between random points (best of {SEARCH_ROUNDS}): {best / SEARCH_PAIRS:F4} ms per query, {expanded / (double)SEARCH_PAIRS:F0} cells expanded per query, {best * 1e6 / expanded:F1} ns per expanded cell for the whole query, {bytes / (double)(SEARCH_PAIRS * SEARCH_ROUNDS):F1} bytes per query");
        return bytes == 0;
    }

    /// <summary>
    /// Needs an ascending, non-empty array. For 600 frames and a share of 0.5 it takes index 300;
    /// the Min keeps a share of 1 inside the array.
    /// </summary>
    private static double Percentile(double[] sorted, double share) => sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * share))];

    private static NavBlocker BuildZoo()
    {
        float half = (TILES - 1) * TILE / 2f;
        NavBlocker? locked = null;
        for (int x = 0; x < TILES; x++)
        {
            for (int z = 0; z < TILES; z++)
            {
                var tile = new SceneObject("tile " + x + "," + z);
                tile._pTransform._pPosition = new Vector3((x * TILE) - half, 0f, (z * TILE) - half);
                tile.AddComponent<NavWalkableArea>(g => g._pSize = new Vector3(TILE, 0f, TILE));
                // Every other tile holds a pen: four fences with a gate gap on the south side.
                if ((x + z) % 2 == 0 && !(x == TILES - 1 && z == TILES - 1)) Pen(tile._pTransform, closed: x == 0 && z == 0);
                // Tile 3,2 has an odd sum and so no pen; its centre is at (0, -15). The loops meet
                // it once, which is why the result cannot be null while TILES is at least 4.
                if (x == 3 && z == 2)
                {
                    var cover = new SceneObject("lock", tile._pTransform);
                    locked = cover.AddComponent<NavBlocker>(b => b._pSize = new Vector3(TILE, 2f, TILE));
                }
            }
        }
        return locked!;
    }

    private static void Pen(Transform tile, bool closed)
    {
        // A pen of 9 on a tile of 15 leaves 3 units free on each side, so agents can pass between
        // pens.
        const float SIDE = 9f;
        Fence(tile, 0f, SIDE / 2f, SIDE, 0.2f);
        Fence(tile, SIDE / 2f, 0f, 0.2f, SIDE);
        Fence(tile, -SIDE / 2f, 0f, 0.2f, SIDE);
        if (closed)
        {
            Fence(tile, 0f, -SIDE / 2f, SIDE, 0.2f);
            return;
        }
        // The south fence in two pieces around a 3-unit gate.
        Fence(tile, -3f, -SIDE / 2f, 3f, 0.2f);
        // The pieces are 3 wide and centred at -3 and 3, covering -4.5 to -1.5 and 1.5 to 4.5,
        // which leaves the gate from -1.5 to 1.5.
        Fence(tile, 3f, -SIDE / 2f, 3f, 0.2f);
    }

    private static void Fence(Transform tile, float x, float z, float sizeX, float sizeZ)
    {
        var fence = new SceneObject("fence", tile);
        // The position is relative to the tile, so the same numbers build a pen on any tile.
        fence._pTransform._pLocalPosition = new Vector3(x, 1f, z);
        fence.AddComponent<NavBlocker>(b => b._pSize = new Vector3(sizeX, 2f, sizeZ));
    }

    private static bool Walk(TextWriter output, HeadlessHost host, NavigationWorld world)
    {
        float half = (TILES - 1) * TILE / 2f;
        var agents = new NavAgent[AGENTS];
        for (int i = 0; i < AGENTS; i++)
        {
            var obj = new SceneObject("agent " + i);
            agents[i] = obj.AddComponent<NavAgent>(a => a._pSpeed = 4f);
            agents[i].Warp(RandomPoint(world, half));
        }
        // Warm up: every agent walks and re-plans a few times, so buffers have reached their size.
        for (int f = 0; f < 600; f++) Drive(host, world, agents, half);

        var times = new double[FRAMES];
        using LogCapture capture = Log.Capture();
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < FRAMES; f++)
        {
            // Unlike in the crowd, the time here includes picking new destinations, because Drive
            // does both.
            long t = Stopwatch.GetTimestamp();
            Drive(host, world, agents, half);
            times[f] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
        }
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        Array.Sort(times);
        output.WriteLine("  log lines while walking: " + capture._pEntries.Count + (capture._pEntries.Count > 0 ? " first: " + capture._pEntries[0].Message : ""));
        output.WriteLine($"  {AGENTS} agents walking: frame mean {Mean(times):F3} ms, p95 {times[(int)(FRAMES * 0.95)]:F3} ms, {bytes / (double)FRAMES:F1} bytes allocated per frame");
        // Walking has no time goal; only an allocation in the measured frames fails it.
        return bytes == 0;
    }

    /// <summary>One frame; agents that arrived get a new random destination first.</summary>
    private static void Drive(HeadlessHost host, NavigationWorld world, NavAgent[] agents, float half)
    {
        for (int i = 0; i < agents.Length; i++)
        {
            if (!agents[i]._pHasPath) agents[i].SetDestination(RandomPoint(world, half));
        }
        host.Step();
    }

    /// <summary>
    /// Draws points until one lies on walkable ground, so it needs a baked world with such ground
    /// outside the excluded corner, or the loop does not end.
    /// </summary>
    private static Vector3 RandomPoint(NavigationWorld world, float half)
    {
        while (true)
        {
            // Coordinates reach 51 either way, within the land's edge at 52.5. The corner skipped
            // next is where both lie below -39, which takes in the closed pen, whose fences run at
            // -49.5 and -40.5.
            var p = new Vector3(Rng.Range(-half - 6f, half + 6f), 0f, Rng.Range(-half - 6f, half + 6f));
            // Outside the closed pen in the south-west corner, so every destination can be reached.
            if (p.X < -half + 6f && p.Z < -half + 6f) continue;
            // The sampled position is returned, not the random point itself.
            if (world.SamplePosition(p, out NavHit hit, 1f, NavAreas.ALL_AREAS)) return hit._pPosition;
        }
    }

    private static double[] Measure(int runs, Action action, out long bytes)
    {
        // Twenty runs go unrecorded so that first-time costs do not count as the action's own.
        for (int i = 0; i < 20; i++) action();
        var times = new double[runs];
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < runs; i++)
        {
            long t = Stopwatch.GetTimestamp();
            action();
            times[i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
        }
        // Taken before the sort, so the count covers only the measured loop. It sees this thread's
        // allocations alone.
        bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Array.Sort(times);
        return times;
    }

    private static bool Report(TextWriter output, string what, double[] sorted, long bytes, int runs, double goalMs, bool p95)
    {
        double mean = Mean(sorted);
        // The times must come sorted ascending: for 2,000 runs this is index 1900, for 400 it is
        // 380.
        double p95Value = sorted[(int)(sorted.Length * 0.95)];
        // The flag picks which figure is held to the goal. A fast run that allocated even one byte
        // is still a miss.
        bool met = (p95 ? p95Value : mean) <= goalMs && bytes == 0;
        output.WriteLine($"  {what}: mean {mean:F3} ms, p95 {p95Value:F3} ms, {bytes / (double)runs:F1} bytes per run (goal {(p95 ? "p95" : "mean")} <= {goalMs} ms, 0 bytes){(met ? "" : "  MISSED")}");
        return met;
    }

    private static double Mean(double[] values)
    {
        double sum = 0;
        foreach (double v in values) sum += v;
        return sum / values.Length;
    }
}
