using System.Diagnostics;
using System.Numerics;
using Tilezoo.Platform;

namespace Tilezoo.Bench;

/// <summary>
/// Handing out and taking back pooled objects: 10,000 instances with a callback component allocated
/// at positions and returned, over many rounds after a warm-up. A second run gives each instance a
/// trigger sphere, as poop has, to show what the physics world adds on enable and disable.
/// </summary>
public sealed class PoolBench : IBenchmark
{
    private const int COUNT = 10_000;
    private const int COLLIDER_COUNT = 1_000;
    private const int ROUNDS = 20;

    public string _pName => "pool";

    public string _pDescription => "allocate and return 10,000 pooled objects (ms per 10,000, bytes per round)";

    private sealed class Pooled : Component, IPoolCallbacks
    {
        public int _uses;

        public void OnInstantiated(PrefabPool pool) { }

        public void OnAllocatedFromPool() => _uses++;

        public void OnReturnToPool() { }
    }

    public bool Run(TextWriter output)
    {
        Log._pConsoleLevel = LogLevel.WARNING;
        output.WriteLine("  plain instances:");
        bool ok = Measure(output, COUNT, withCollider: false);
        // A pool wakes an instance before placing it, and a body follows its transform at the next
        // physics step: handing out a thousand in one go leaves their bodies piled at the pool's
        // origin, each new one overlapping all before it. The worst case; play hands out a few a frame.
        output.WriteLine("  instances with a trigger sphere, all handed out before a physics step (worst case: bodies pile up at the pool's origin):");
        Measure(output, COLLIDER_COUNT, withCollider: true);
        return ok;
    }

    private static bool Measure(TextWriter output, int count, bool withCollider)
    {
        using var host = new HeadlessHost();
        var template = new SceneObject("poop");
        template.AddComponent<Pooled>();
        if (withCollider) template.AddComponent<SphereCollider>(c => c._pIsTrigger = true);
        var pool = new SceneObject("pool").AddComponent<PrefabPool>(p => p._prefabs = new[] { new PrefabPool.PrefabInfo(template, count) });
        long fillStart = Stopwatch.GetTimestamp();
        pool.Initialize();
        double fillMs = Ms(Stopwatch.GetTimestamp() - fillStart);
        var held = new SceneObject?[count];

        Round(pool, held);
        Round(pool, held);
        var allocMs = new double[ROUNDS];
        var returnMs = new double[ROUNDS];
        long bytes = 0;
        for (int r = 0; r < ROUNDS; r++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < count; i++) held[i] = pool.AllocateFromPool(new Vector3(i % 100, 0f, i / 100), Quaternion.Identity);
            long t1 = Stopwatch.GetTimestamp();
            for (int i = 0; i < count; i++) pool.ReturnToPool(held[i]);
            long t2 = Stopwatch.GetTimestamp();
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            allocMs[r] = Ms(t1 - t0);
            returnMs[r] = Ms(t2 - t1);
        }
        Array.Sort(allocMs);
        Array.Sort(returnMs);
        double perRound = (double)bytes / ROUNDS;
        output.WriteLine($"    filling {count} clones: {fillMs:F1} ms (once, at start-up)");
        output.WriteLine($"    allocate {count}: median {allocMs[ROUNDS / 2]:F2} ms; return {count}: median {returnMs[ROUNDS / 2]:F2} ms");
        // The pile-up is shown, not held to a goal: a thousand triggers on one point touch half a million pairs.
        output.WriteLine($"    allocated {perRound:F0} bytes per round of {count} out and back ({(withCollider ? "the worst case, shown; not a goal" : "goal 0")})");
        return withCollider || perRound == 0;
    }

    private static void Round(PrefabPool pool, SceneObject?[] held)
    {
        for (int i = 0; i < held.Length; i++) held[i] = pool.AllocateFromPool(Vector3.Zero, Quaternion.Identity);
        for (int i = 0; i < held.Length; i++) pool.ReturnToPool(held[i]);
    }

    private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
}
