/*
 * Measures the time and allocations of a physics step, then the cost of switching many colliders,
 * and joins both into one pass or fail. Run has Build set up the yard, gives the host one frame,
 * and from then on calls OnFixedStep itself, so the rest of an engine frame stays out of the
 * figures. The warm-up and the measured loop keep the same order: Kick when due, KeeperQueries,
 * step. Bursts comes last because the walls it adds stay in the same world.
 */
using System.Diagnostics;
using System.Numerics;
using Tilezoo.Platform;

namespace Tilezoo.Bench;

/// <summary>
/// One physics step of a busy pen: 200 dynamic bodies tumbling in a walled yard with 50 trigger zones
/// reporting them, plus a keeper that walks, casts its two rays and hoovers with an overlap query.
/// Bodies are kicked now and then between timed steps so they do not all fall asleep.
/// </summary>
public sealed class PhysicsBench : IBenchmark
{
    private const int BODIES = 200;
    private const int ZONES = 50;
    private const int WARMUP_STEPS = 200;
    private const int MEASURED_STEPS = 2000;
    private const int KICK_EVERY = 100;
    private const double P95_GOAL_MS = 5.0;

    public string _pName => "physics";

    public string _pDescription => "one physics step, 200 bodies and 50 trigger zones (mean/p95 ms, bytes per step)";

    public bool Run(TextWriter output)
    {
        Log._pConsoleLevel = LogLevel.WARNING;
        using var host = new HeadlessHost(Engine.FIXED_DELTA_TIME);
        var bodies = new List<Rigidbody>(BODIES);
        Build(bodies);
        var keeperObj = new SceneObject("keeper") { _pTag = "Player" };
        CharacterController keeper = keeperObj.AddComponent<CharacterController>(c => c._pCenter = new Vector3(0f, 1f, 0f));
        // One buffer serves all steps, so the overlap query needs no new array each time.
        var overlap = new Collider[32];
        // Held as IEngineSystem to call OnFixedStep; pw below is fetched as PhysicsWorld for its
        // counters.
        IEngineSystem world = PhysicsWorld.Of(host._pEngine);
        host.Step();

        for (int i = 0; i < WARMUP_STEPS; i++)
        {
            if (i % KICK_EVERY == 0) Kick(bodies);
            KeeperQueries(keeper, i, overlap);
            world.OnFixedStep(Engine.FIXED_DELTA_TIME);
        }

        var times = new double[MEASURED_STEPS];
        // The library's counter is a running total, so its value after the warm-up is kept here
        // and subtracted at the end.
        long libraryBefore = PhysicsWorld.Of(host._pEngine)._pLibraryBytesAllocated;
        long bytes = 0;
        long awake = 0;
        long contacts = 0;
        PhysicsWorld pw = PhysicsWorld.Of(host._pEngine);
        for (int i = 0; i < MEASURED_STEPS; i++)
        {
            // Due 20 times, on steps 0, 100 and so on to 1,900. It comes before both readings, so
            // the kick's own cost is left out while the motion it causes is measured.
            if (i % KICK_EVERY == 0) Kick(bodies);
            long before = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            KeeperQueries(keeper, i, overlap);
            world.OnFixedStep(Engine.FIXED_DELTA_TIME);
            long end = Stopwatch.GetTimestamp();
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            times[i] = (end - start) * 1000.0 / Stopwatch.Frequency;
            contacts += pw._pTriggerContactCount;
            // Adds one for each awake body in each step, so dividing by the steps gives the
            // average number awake. The scan runs after the readings and is not timed.
            for (int b = 0; b < bodies.Count; b++)
            {
                if (!bodies[b]._pIsSleeping) awake++;
            }
        }

        Array.Sort(times);
        double mean = times.Average();
        double p95 = times[(int)(MEASURED_STEPS * 0.95)];
        double bytesPerStep = bytes / (double)MEASURED_STEPS;
        double libraryPerStep = (pw._pLibraryBytesAllocated - libraryBefore) / (double)MEASURED_STEPS;
        // What the library did not allocate is charged to the layer around it. Equal totals
        // divided by the same step count give the same double, so the exact test for 0 below
        // works: 48,000 bytes on both sides is 24 - 24.
        double ownPerStep = bytesPerStep - libraryPerStep;
        output.WriteLine($"  steps {MEASURED_STEPS}, bodies {BODIES} (awake {awake / (double)MEASURED_STEPS:0.0} on average), zones {ZONES}, trigger contacts {contacts / (double)MEASURED_STEPS:0.0} on average");
        output.WriteLine($"  step time mean {mean:0.000} ms, p95 {p95:0.000} ms, max {times[^1]:0.000} ms");
        output.WriteLine($"  allocated {bytesPerStep:0.0} bytes per step: {ownPerStep:0.0} by our layer, {libraryPerStep:0.0} inside the library's step (records of new touching pairs)");
        // Has to run before the host is disposed, since Bursts finds its world through
        // Engine._pCurrent.
        double burstMs = Bursts(output);
        bool ok = ownPerStep == 0 && p95 <= P95_GOAL_MS && burstMs <= BURST_GOAL_MS;
        output.WriteLine(ok ? "  ok" : $"  MISSED: goal is 0 bytes per step in our layer, p95 <= {P95_GOAL_MS} ms and a burst of {BURST} colliders switched in <= {BURST_GOAL_MS} ms");
        return ok;
    }

    private const int BURST = 100;
    private const int BURST_ROUNDS = 50;
    /// <summary>
    /// Held against the p95 of the rounds, not their mean.
    /// </summary>
    private const double BURST_GOAL_MS = 5.0;

    /// <summary>
    /// A tile unlock switches its walls off and the next tile's on; animals poop in bursts: switch a hundred
    /// colliders off and on again, then step, and time the switching (it is not a steady frame, so it may allocate).
    /// </summary>
    private static double Bursts(TextWriter output)
    {
        var walls = new Collider[BURST];
        for (int i = 0; i < BURST; i++)
        {
            var w = new SceneObject("burst wall " + i);
            // Rows of ten, 2 units apart and well outside the yard, which ends near 20. Wall 37
            // stands at x = 40 + 7 * 2 = 54 and z = 3 * 2 = 6; at 1.5 by 0.3 units the walls do
            // not touch each other.
            w._pTransform._pPosition = new Vector3(40f + (i % 10 * 2f), 0.5f, (i / 10) * 2f);
            walls[i] = w.AddComponent<BoxCollider>(b => b._pSize = new Vector3(1.5f, 1f, 0.3f));
        }
        IEngineSystem world = PhysicsWorld.Of(Engine._pCurrent!);
        var times = new double[BURST_ROUNDS];
        long bytes = 0;
        for (int round = 0; round < BURST_ROUNDS; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            for (int i = 0; i < BURST; i++) walls[i]._pEnabled = false;
            // A second loop, so all the walls are off together before the first one comes back.
            for (int i = 0; i < BURST; i++) walls[i]._pEnabled = true;
            times[round] = (Stopwatch.GetTimestamp() - start) * 1000.0 / Stopwatch.Frequency;
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            // Lets the world take a step with the switched colliders between rounds; it follows
            // both readings, so a burst's figures leave it out.
            world.OnFixedStep(Engine.FIXED_DELTA_TIME);
        }
        Array.Sort(times);
        // 50 * 0.95 is 47.5, cut to index 47, so two rounds may be slower than the value returned.
        double p95 = times[(int)(BURST_ROUNDS * 0.95)];
        output.WriteLine($"  {BURST} colliders off and on again: mean {times.Average():0.000} ms, p95 {p95:0.000} ms, {bytes / (double)BURST_ROUNDS:0} bytes per burst");
        return p95;
    }

    private static void Build(List<Rigidbody> bodies)
    {
        // The walls are 1 thick and centred 20 from the middle, so their inner faces are at 19.5
        // and bodies placed within 18 start clear of them. The ground is 1 high and centred at
        // -0.5, which puts its top at y = 0.
        const float half = 20f;
        Wall("ground", new Vector3(0f, -0.5f, 0f), new Vector3(2f * half, 1f, 2f * half));
        Wall("north", new Vector3(0f, 2f, half), new Vector3(2f * half, 4f, 1f));
        Wall("south", new Vector3(0f, 2f, -half), new Vector3(2f * half, 4f, 1f));
        Wall("east", new Vector3(half, 2f, 0f), new Vector3(1f, 4f, 2f * half));
        Wall("west", new Vector3(-half, 2f, 0f), new Vector3(1f, 4f, 2f * half));

        for (int i = 0; i < ZONES; i++)
        {
            var zone = new SceneObject("zone" + i);
            // Five rows of ten zones that do not overlap. Zone 23 is column 3, row 2: x = -17.5 +
            // 11.7 = -5.8 and z = -15 + 15 = 0.
            zone._pTransform._pPosition = new Vector3(-17.5f + ((i % 10) * 3.9f), 1f, -15f + ((i / 10) * 7.5f));
            zone.AddComponent<BoxCollider>(b =>
            {
                b._pSize = new Vector3(3f, 2f, 3f);
                b._pIsTrigger = true;
            });
            zone.AddComponent<ZoneCounter>();
        }

        for (int i = 0; i < BODIES; i++)
        {
            var obj = new SceneObject("body" + i);
            obj._pTransform._pPosition = new Vector3(Rng.Range(-18f, 18f), Rng.Range(0.5f, 6f), Rng.Range(-18f, 18f));
            // Even indices become spheres and odd ones boxes, 100 of each.
            if (i % 2 == 0) obj.AddComponent<SphereCollider>(s => s._pRadius = 0.3f);
            else obj.AddComponent<BoxCollider>(b => b._pSize = new Vector3(0.5f, 0.5f, 0.5f));
            bodies.Add(obj.AddComponent<Rigidbody>());
        }
    }

    /// <summary>What the keeper does each step: walk in a circle with its own gravity, two rays, one hoover overlap.</summary>
    private static void KeeperQueries(CharacterController keeper, int step, Collider[] overlap)
    {
        // Turning 0.02 radians and moving 0.1 units a step makes a circle of about 314 steps with
        // a radius of 5, if nothing is in the way. step begins at 0 again in the measured loop, so
        // the heading jumps back while the keeper stays where the warm-up left it.
        float a = step * 0.02f;
        var motion = new Vector3(MathF.Cos(a) * 0.1f, keeper._pIsGrounded ? 0f : -0.2f, MathF.Sin(a) * 0.1f);
        keeper.Move(motion);
        Vector3 p = keeper._pTransform._pPosition;
        // Starts 3 units above the keeper and is 5 long, so it reaches 2 below its position. The
        // hits are discarded because only the cost of the query matters here.
        Physics.Raycast(p + new Vector3(0f, 3f, 0f), -Vector3.UnitY, out _, 5f, 1 << Layers.TILE, true);
        Physics.Raycast(p + new Vector3(0f, 0.25f, 0f), keeper._pTransform._pForward, out _, 5f, 1 << Layers.TILE, true);
        Physics.OverlapSphereNonAlloc(p, 2f, overlap);
    }

    private static void Wall(string name, Vector3 position, Vector3 size)
    {
        var obj = new SceneObject(name);
        obj._pTransform._pPosition = position;
        obj.AddComponent<BoxCollider>(b => b._pSize = size);
    }

    private static void Kick(List<Rigidbody> bodies)
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            // The upward part is at least 1, so each kick also pushes a body off the ground.
            bodies[i].AddForce(new Vector3(Rng.Range(-4f, 4f), Rng.Range(1f, 4f), Rng.Range(-4f, 4f)), Rigidbody.EForceMode.VELOCITY_CHANGE);
        }
    }

    /// <summary>A zone component that hears every contact, as the game's zones do.</summary>
    private sealed class ZoneCounter : Component
    {
        private int _inside;

        protected override void OnTriggerEnter(Collider other) => _inside++;

        protected override void OnTriggerExit(Collider other) => _inside--;

        /// <summary>
        /// Gives continuing contacts some work too: a count that fell below zero, from an exit
        /// without its enter, goes back to 0 at the next stay.
        /// </summary>
        protected override void OnTriggerStay(Collider other)
        {
            if (_inside < 0) _inside = 0;
        }
    }
}
