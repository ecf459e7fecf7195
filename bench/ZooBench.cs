using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using PondraEngine.SaveData;
using Tilezoo.Platform;

namespace Tilezoo.Bench;

/// <summary>
/// The whole zoo at the end of the game: every tile bought, six full pens, three cleaners at work, a crowd
/// of 60 visitors, poop dropped and cleaned up. Headless on a fixed 60 Hz clock it measures the logic of a
/// frame (goal: p50 at most 0.3 ms) and what a steady frame allocates (goal: nothing of ours; the physics
/// library's records of new touching pairs are shown apart). In a window (under xvfb-run without a
/// display) it sets the zoo's median frame against the bare raylib loop drawing the same shapes, once with
/// the follow camera and once with the whole zoo in view (goal: no slower than the bare loop).
/// </summary>
public sealed class ZooBench : IBenchmark
{
    private const int CROWD = ZooFullState.CROWD;

    // A visitor tops up the crowd this often (the spawner's own pace).
    private const int TOP_UP_FRAMES = 12;

    // Warm-up: at least this long, and until every path below has run; never longer than the cap.
    private const float WARM_UP_MIN_SECONDS = 120f;
    private const float WARM_UP_MAX_SECONDS = 900f;
    private const float SETTLE_SECONDS = 20f;
    private const int MEASURED_FRAMES = 3600;

    private const double LOGIC_P50_GOAL_MS = 0.3;

    // The stand-in keeper bins a poop every this many frames while more than this many lie about.
    private const int KEEPER_CLEAN_FRAMES = 10;
    private const int KEEPER_CLEANS_ABOVE = 24;

    public string _pName => "zoo";

    public string _pDescription => "full zoo: logic ms and bytes per steady frame (headless); window vs bare raylib, follow and whole-zoo views (xvfb)";

    // The window: frames per run, runs per view (software GL shares the cores: scene and bare alternate,
    // and the median of the rounds' medians counts), and the goal against the bare loop.
    private const int WINDOW_FRAMES = 1200;
    private const int ROUNDS = 3;
    private const double RATIO_GOAL = 1.0;

    public bool Run(TextWriter output)
    {
        bool ok = Headless(output);
        ok &= Window(output);
        return ok;
    }

    // ---- window ------------------------------------------------------------------------------------

    private static bool Window(TextWriter output)
    {
        bool haveDisplay = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        if (!haveDisplay && !File.Exists("/usr/bin/xvfb-run"))
        {
            output.WriteLine("  window: no DISPLAY and no xvfb-run; frame times not measured");
            return false;
        }
        string? game = RenderBench.BuildGame(output, "  window: ");
        if (game == null) return false;
        string data = Path.Combine(Path.GetTempPath(), "tilezoo-zoobench-window-" + Environment.ProcessId);
        output.WriteLine("  window: " + WINDOW_FRAMES + " frames a run at 720x1280, unthrottled, " + (haveDisplay ? "DISPLAY " + Environment.GetEnvironmentVariable("DISPLAY") : "xvfb-run") + "; the full zoo's first wave walks in during the first frames");
        bool ok = true;
        try
        {
            foreach (string view in new[] { "follow", "whole" })
            {
                var sceneP50 = new List<double>();
                var bareP50 = new List<double>();
                for (int round = 0; round < ROUNDS; round++)
                {
                    string frames = WINDOW_FRAMES.ToString(CultureInfo.InvariantCulture);
                    string? scene = RunGame(output, game, data, view + " zoo", !haveDisplay, "--view", view, "--fps", "0", "--frames", frames);
                    string? bare = RunGame(output, game, data, view + " bare", !haveDisplay, "--view", view, "--fps", "0", "--frames", frames, "--bare");
                    if (scene == null || bare == null) return false;
                    sceneP50.Add(RenderBench.Field(scene, "p50="));
                    bareP50.Add(RenderBench.Field(bare, "p50="));
                }
                double ratio = Median(sceneP50) / Median(bareP50);
                output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"  {view} view, zoo/bare median of {ROUNDS} rounds: {Median(sceneP50):F2} / {Median(bareP50):F2} ms = {ratio:F2}x (goal <= {RATIO_GOAL:F1}x)"));
                if (!(ratio <= RATIO_GOAL))
                {
                    output.WriteLine("  goal missed: with the " + view + " view the zoo's frame is slower than the bare raylib loop");
                    ok = false;
                }
            }
        }
        finally
        {
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        }
        return ok;
    }

    private static string? RunGame(TextWriter output, string game, string data, string label, bool underXvfb, params string[] extra)
    {
        var args = new List<string> { game, "--full-zoo", "--stats", "--data-dir", data };
        args.AddRange(extra);
        int code = RenderBench.Exec("dotnet", args, underXvfb, out string log);
        string? line = log.Split('\n').FirstOrDefault(l => l.StartsWith(FrameStats.LINE_START, StringComparison.Ordinal));
        if (code != 0 || line == null)
        {
            output.WriteLine("  " + label + ": the game failed (exit " + code + ")\n" + log[Math.Max(0, log.Length - 4000)..]);
            return null;
        }
        output.WriteLine("  " + label.PadRight(12) + line[(line.IndexOf(':') + 1)..].Trim());
        return line;
    }

    private static double Median(List<double> values)
    {
        values.Sort();
        return values[values.Count / 2];
    }

    // ---- headless ----------------------------------------------------------------------------------

    private static bool Headless(TextWriter output)
    {
        StaticServices.ResetAll();
        Log._pWriteToConsole = false;
        string data = Path.Combine(Path.GetTempPath(), "tilezoo-zoobench-" + Environment.ProcessId);
        DataPaths.SetRoot(data);
        try
        {
            using var host = new HeadlessHost(1f / 60f);
            // One wave of the full crowd at the start; after that the bench keeps the crowd full itself.
            ZooLayout layout = ZooFullState.WithCrowd(ZooTable.Create(), CROWD, interval: 1e6f);
            ZooWorld? built = null;
            host._pEngine.LoadScene("Zoo", () =>
            {
                ZooFullState.Seed(layout);
                built = ZooBootstrap.BuildZoo(layout);
            });
            ZooWorld world = built!;
            var paths = new PathsSeen();
            float spent = 0f;
            int frame = 0;
            while (spent < WARM_UP_MAX_SECONDS && (spent < WARM_UP_MIN_SECONDS || !paths._pAll))
            {
                Drive(host, world, frame++);
                paths.Look(world);
                spent += host._pFrameTime;
            }
            for (float s = 0f; s < SETTLE_SECONDS; s += host._pFrameTime) Drive(host, world, frame++);
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  warm-up {spent + SETTLE_SECONDS:F0} s of game time; {paths.Describe()}"));
            if (!paths._pAll) output.WriteLine("  warning: not every path ran during the warm-up");

            PhysicsWorld physics = PhysicsWorld.Of(host._pEngine);
            // The autosave's frames are told apart: a save writes the whole zoo through SQLite.
            bool saved = false;
            Action onSave = () => saved = true;
            SaveDataFacade._pOnSave += onSave;
            using LogCapture capture = Log.Capture();
            var times = new double[MEASURED_FRAMES];
            long visitorFrames = 0, saveBytes = 0, otherBytes = 0;
            int poopPeak = 0, saves = 0, allocating = 0;
            long largest = 0;
            long libraryBefore = physics._pLibraryBytesAllocated;
            for (int i = 0; i < MEASURED_FRAMES; i++)
            {
                saved = false;
                long before = GC.GetAllocatedBytesForCurrentThread();
                long start = Stopwatch.GetTimestamp();
                Drive(host, world, frame++);
                times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                if (saved)
                {
                    saves++;
                    saveBytes += bytes;
                }
                else
                {
                    otherBytes += bytes;
                    if (bytes > 0) allocating++;
                    largest = Math.Max(largest, bytes);
                }
                visitorFrames += Visitor._pActiveVisitors.Count;
                poopPeak = Math.Max(poopPeak, PoopLying(world));
            }
            SaveDataFacade._pOnSave -= onSave;
            int steadyFrames = MEASURED_FRAMES - saves;
            double library = (physics._pLibraryBytesAllocated - libraryBefore) / (double)steadyFrames;
            double perFrame = otherBytes / (double)steadyFrames;
            double ours = Math.Max(0, perFrame - library);

            Array.Sort(times);
            double p50 = times[MEASURED_FRAMES / 2];
            double p95 = times[(int)(MEASURED_FRAMES * 0.95)];
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {world.Tiles.Length} tiles, {world.Pens.Length} pens, {Animals(world)} animals, {Hired(world)} cleaners hired, {visitorFrames / (double)MEASURED_FRAMES:F1} visitors on average, up to {poopPeak} poop lying"));
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  logic per frame over {MEASURED_FRAMES} frames: p50 {p50:F3} ms, p95 {p95:F3} ms, max {times[^1]:F3} ms (goal p50 <= {LOGIC_P50_GOAL_MS} ms)"));
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  allocated {perFrame:F1} B per steady frame: {ours:F1} B ours, {library:F1} B inside the physics library; {allocating} of {steadyFrames} frames allocated, the largest {largest} B (goal 0 B ours)"));
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  autosave: {saves} saves, {(saves > 0 ? saveBytes / saves : 0)} B each (the frame that writes the zoo to SQLite; not counted above)"));
            if (capture._pEntries.Count > 0) output.WriteLine("  log lines while measuring: " + capture._pEntries.Count + "; first: " + capture._pEntries[0].Message);

            bool ok = p50 <= LOGIC_P50_GOAL_MS && ours == 0;
            if (!(p50 <= LOGIC_P50_GOAL_MS)) output.WriteLine("  goal missed: the logic of a frame takes more than " + LOGIC_P50_GOAL_MS + " ms at the median");
            if (ours > 0) output.WriteLine("  goal missed: a steady frame of the full zoo allocates");
            return ok;
        }
        finally
        {
            StaticServices.ResetAll();
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        }
    }

    private static void Drive(HeadlessHost host, ZooWorld world, int frame)
    {
        TopUp(world, frame);
        KeeperCleans(world, frame);
        host.Step();
    }

    /// <summary>
    /// The keeper's share of the cleaning, without the walk: six full pens drop more than three cleaners
    /// pick up, and the player hoovers the rest. Past a few lying about, the oldest poop of the dirtiest
    /// pen goes into its bin now and then, as the keeper's hoover and bin would do it.
    /// </summary>
    private static void KeeperCleans(ZooWorld world, int frame)
    {
        if (frame % KEEPER_CLEAN_FRAMES != 0 || PoopLying(world) <= KEEPER_CLEANS_ABOVE) return;
        Pen? dirtiest = null;
        foreach (Pen p in world.Pens)
        {
            if (dirtiest == null || p._pAllPoop.Count > dirtiest._pAllPoop.Count) dirtiest = p;
        }
        if (dirtiest == null) return;
        IReadOnlyList<Poop> lying = dirtiest._pAllPoop;
        for (int i = 0; i < lying.Count; i++)
        {
            Poop poop = lying[i];
            if (poop._pIsCollected) continue;
            poop.OnCollect();
            poop.Bin();
            if (dirtiest._pIsClean) dirtiest.OnAllPoopCollected();
            return;
        }
    }

    /// <summary>A visitor at the entrance whenever the crowd is short, one every few frames, as the spawner lets them in.</summary>
    private static void TopUp(ZooWorld world, int frame)
    {
        if (frame % TOP_UP_FRAMES != 0 || Visitor._pActiveVisitors.Count >= CROWD || !GameManager._pIsInitialised) return;
        Vector3 at = world.Spawner._pTransform._pPosition;
        world.Pools.AllocateVisitorFromPool(at, Quaternion.Identity, null);
    }

    private static int Animals(ZooWorld world)
    {
        int n = 0;
        foreach (Pen p in world.Pens) n += p._pLevel;
        return n;
    }

    private static int Hired(ZooWorld world)
    {
        int n = 0;
        foreach (Cleaner c in world.Cleaners)
        {
            if (c._pIsUnlocked) n++;
        }
        return n;
    }

    private static int PoopLying(ZooWorld world)
    {
        int n = 0;
        foreach (Pen p in world.Pens) n += p._pAllPoop.Count;
        return n;
    }

    /// <summary>
    /// Which of the zoo's paths have run: every visitor state, a visit ended, poop dropped and binned, and
    /// each animal's and each cleaner's states by that animal or cleaner (an object's first run of a path
    /// sets up what it keeps for good, a routine body, say).
    /// </summary>
    private sealed class PathsSeen
    {
        private readonly bool[] _visitorStates = new bool[4];
        private readonly Dictionary<Cleaner, bool[]> _cleanerStates = new();
        private readonly Dictionary<Animal, bool[]> _animalStates = new();
        private int _lastPoop;
        private int _poopDropped;
        private int _poopCleared;
        private int _visitsEnded;
        private readonly HashSet<Visitor> _present = new();

        public bool _pAll
        {
            get
            {
                foreach (bool b in _visitorStates) if (!b) return false;
                foreach (bool[] seen in _cleanerStates.Values)
                {
                    foreach (int s in CLEANER_PATHS) if (!seen[s]) return false;
                }
                foreach (bool[] seen in _animalStates.Values)
                {
                    foreach (int s in ANIMAL_PATHS) if (!seen[s]) return false;
                }
                return _cleanerStates.Count > 0 && _animalStates.Count > 0 && _poopDropped > 0 && _poopCleared > 0 && _visitsEnded > 0;
            }
        }

        private static readonly int[] CLEANER_PATHS =
        {
            (int)CharacterBase.EState.WALK_TO_RANDOM_PEN, (int)CharacterBase.EState.WALK_INTO_DIRTY_PEN,
            (int)CharacterBase.EState.HOOVER, (int)CharacterBase.EState.WALK_TO_BIN, (int)CharacterBase.EState.EXIT_PEN,
        };

        private static readonly int[] ANIMAL_PATHS = { (int)Animal.EState.ROAMING, (int)Animal.EState.PERFORM, (int)Animal.EState.EAT, (int)Animal.EState.POOP };

        public void Look(ZooWorld world)
        {
            IReadOnlyList<Visitor> visitors = Visitor._pActiveVisitors;
            for (int i = 0; i < visitors.Count; i++)
            {
                if (visitors[i]._pState >= 0) _visitorStates[(int)visitors[i]._pState] = true;
            }
            foreach (Cleaner c in world.Cleaners)
            {
                if (!c._pIsUnlocked || c._pState < 0) continue;
                if (!_cleanerStates.TryGetValue(c, out bool[]? seen)) _cleanerStates[c] = seen = new bool[9];
                seen[(int)c._pState] = true;
            }
            foreach (Pen p in world.Pens)
            {
                foreach (Animal a in p._pAnimals)
                {
                    if (!a._pIsUnlocked) continue;
                    if (!_animalStates.TryGetValue(a, out bool[]? seen)) _animalStates[a] = seen = new bool[6];
                    seen[(int)a._pState] = true;
                }
            }
            int poop = PoopLying(world);
            if (poop > _lastPoop) _poopDropped += poop - _lastPoop;
            else _poopCleared += _lastPoop - poop;
            _lastPoop = poop;
            // A visitor that was in the zoo and is gone has walked home and gone back to the pool.
            _present.RemoveWhere(v =>
            {
                bool gone = v._pState == Visitor.EState.NULL;
                if (gone) _visitsEnded++;
                return gone;
            });
            for (int i = 0; i < visitors.Count; i++) _present.Add(visitors[i]);
        }

        public string Describe() =>
            string.Create(CultureInfo.InvariantCulture, $"{_poopDropped} poop dropped, {_poopCleared} cleaned up, {_visitsEnded} visits ended");
    }
}
