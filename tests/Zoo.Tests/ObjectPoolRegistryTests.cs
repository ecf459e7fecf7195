/*
 * Checks when the ObjectPool registry fills its prefab pools and that handing out from a filled
 * pool allocates nothing. Each test builds a template, a PrefabPool and a registry that points to
 * it, then allocates through the registry and inspects the pool. The allocation tests share one
 * order: trigger the fill with a first hand-out, step the engine so start-up work is done, read
 * the thread's allocated bytes, hand out the rest, and expect no growth. Two small components,
 * Wakes and Searches, stand in for the parts of real pooled objects.
 */
using System.Numerics;
using Tilezoo.Platform;

namespace Tilezoo.Zoo.Tests;

public sealed class ObjectPoolRegistryTests : EngineTest
{
    [Fact]
    public void Registry_fills_a_pool_on_first_use_and_ignores_missing_pools()
    {
        var poop = new SceneObject("Poop");
        var poolObj = new SceneObject("PoopPool");
        var pool = poolObj.AddComponent<PrefabPool>(p => p._prefabs = new[] { new PrefabPool.PrefabInfo(poop, 2) });
        // Only the poop pool is set; the heart pool stays null for the missing-pool checks below.
        var registry = new SceneObject("ObjectPool").AddComponent<ObjectPool>(r => r._poopPool = pool);

        Assert.Same(registry, ObjectPool._pInstance);
        // No frame has run yet, so the pool has to fill inside this call.
        SceneObject? p = ObjectPool._pInstance!.AllocatePoopFromPool(new Vector3(1, 0, 2));
        Assert.NotNull(p);
        Assert.Equal(new Vector3(1, 0, 2), p!._pTransform._pPosition);
        Assert.Null(registry.AllocateHeartFromPool());
        // Returning the poop as a heart must do nothing, as there is no heart pool; the return to
        // its own pool after that takes the active count from 1 to 0.
        registry.ReturnHeartToPool(p);
        registry.ReturnPoopToPool(p);
        Assert.Equal(0, pool._pActiveCount);
    }

    /// <summary>
    /// Counts its own life-cycle calls, to show how often a pooled instance was created, switched
    /// on and switched off.
    /// </summary>
    private sealed class Wakes : Component
    {
        public int _created, _enabled, _disabled;

        protected override void OnCreate() => _created++;

        protected override void OnEnable() => _enabled++;

        protected override void OnDisable() => _disabled++;
    }

    [Fact]
    public void Filling_the_poop_pool_wakes_every_poop_once_so_handing_each_out_for_the_first_time_allocates_nothing()
    {
        const int COUNT = 12;
        var template = new SceneObject("Poop");
        // Off before its parts, as the game's templates are: a clone copies the counts.
        template.SetActive(false);
        template.AddComponent<SphereCollider>(c => c._pRadius = 0.2f);
        template.AddComponent<Rigidbody>();
        template.AddComponent<TrailRenderer>(t => t._time = 0f);
        template.AddComponent<Wakes>();
        PrefabPool pool = new SceneObject("PoopPool").AddComponent<PrefabPool>(p => p._prefabs = new[] { new PrefabPool.PrefabInfo(template, COUNT) });
        ObjectPool registry = new SceneObject("ObjectPool").AddComponent<ObjectPool>(r => r._poopPool = pool);

        // The first hand-out fills the whole pool of 12, not just the one instance it returns.
        SceneObject first = registry.AllocatePoopFromPool(Vector3.Zero)!;
        Host.Step();
        Assert.Equal(COUNT, pool._pPoolSize);
        foreach (PrefabPool.InstanceData d in pool._instanceDatas!)
        {
            Wakes w = d._instance!.GetComponent<Wakes>()!;
            Assert.Equal(1, w._created);
            bool handedOut = d._instance == first;
            Assert.Equal(handedOut, d._instance._pActiveSelf);
            // Filling switches each instance on and off once, which gives enabled 1 and disabled
            // 1. The one handed out is switched on again, so it alone reads 2.
            Assert.Equal(handedOut ? 2 : 1, w._enabled);
            Assert.Equal(1, w._disabled);
        }
        Assert.Equal(1, pool._pActiveCount);

        // Every other poop out for the first time, all at once, and back: nothing new is made for any of them.
        var taken = new SceneObject[COUNT - 1];
        // Read after the array is made, so the test's own array is not counted.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < taken.Length; i++) taken[i] = registry.AllocatePoopFromPool(new Vector3(i, 0, 0))!;
        for (int i = 0; i < taken.Length; i++) registry.ReturnPoopToPool(taken[i]);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Eleven went out and came back; only the first one is still out.
        Assert.Equal(1, pool._pActiveCount);
    }

    [Fact]
    public void The_poop_and_heart_pools_fill_in_the_zoos_first_frames_without_waiting_for_a_hand_out()
    {
        // The template is switched off before Wakes is added, so its counts are still 0 when the
        // pool clones it.
        PrefabPool Pool(string name)
        {
            var template = new SceneObject(name);
            template.SetActive(false);
            template.AddComponent<Wakes>();
            return new SceneObject(name + "Pool").AddComponent<PrefabPool>(p => p._prefabs = new[] { new PrefabPool.PrefabInfo(template, 3) });
        }
        PrefabPool poop = Pool("Poop"), hearts = Pool("Heart"), visitors = Pool("Visitor");
        new SceneObject("ObjectPool").AddComponent<ObjectPool>(r =>
        {
            r._poopPool = poop;
            r._heartPool = hearts;
            r._visitorPool = visitors;
        });
        // Nothing is asked of the registry here; frames alone must fill the poop and heart pools.
        Host.Step(4);
        foreach (PrefabPool pool in new[] { poop, hearts })
        {
            Assert.True(pool._pIsInitialised);
            Assert.Equal(0, pool._pActiveCount);
            // Created once while none is active: the instances were woken during the fill and put
            // back.
            Assert.All(pool._instanceDatas!, d => Assert.Equal(1, d._instance!.GetComponent<Wakes>()!._created));
        }
        // Visitors come through the spawner, which fills theirs when the first one arrives: the pool's shuffle
        // draws on the game's random numbers, which a seeded run must draw in the order it always has.
        Assert.False(visitors._pIsInitialised);
    }

    /// <summary>A visitor's stand-in: it starts a search, kept from one hand-out to the next, as it is handed out.</summary>
    private sealed class Searches : Component, IPoolCallbacks
    {
        /// <summary>
        /// Made once with the component and restarted at each hand-out, so a hand-out needs no new
        /// routine object.
        /// </summary>
        private readonly Search _search = new();

        public void OnInstantiated(PrefabPool pool) { }

        public void OnAllocatedFromPool() => StartRoutine(_search.Restart());

        /// <summary>
        /// The same search object is used again next time, so it must not still be running when the
        /// visitor is handed out anew.
        /// </summary>
        public void OnReturnToPool() => StopAllRoutines();

        private sealed class Search : RoutineSteps
        {
            /// <summary>
            /// Waits a frame at steps 0, 1 and 2 and ends at step 3, so the five frames stepped in
            /// the test see it out.
            /// </summary>
            protected override object? Step(int step) => step < 3 ? null : END;
        }
    }

    [Fact]
    public void The_first_visitor_wakes_the_whole_pool_so_the_rest_of_the_wave_walks_in_without_allocating()
    {
        const int COUNT = 40;
        var template = new SceneObject("Visitor");
        template.SetActive(false);
        template.AddComponent<Searches>();
        PrefabPool pool = new SceneObject("VisitorPool").AddComponent<PrefabPool>(p => p._prefabs = new[] { new PrefabPool.PrefabInfo(template, COUNT) });
        ObjectPool registry = new SceneObject("ObjectPool").AddComponent<ObjectPool>(r => r._visitorPool = pool);
        Host.Step(4);

        // Fills the pool and runs one visitor's search for a frame, which gets the one-time costs
        // out of the way before measuring.
        registry.AllocateVisitorFromPool(Vector3.Zero);
        Host.Step();
        Assert.True(pool._pIsInitialised);
        // The rest of the wave at once, each starting its first search, and their searches run out.
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Starts at 1 because one visitor is already out; 39 more make the full 40.
        for (int i = 1; i < COUNT; i++) Assert.NotNull(registry.AllocateVisitorFromPool(new Vector3(i, 0, 0)));
        Host.Step(5);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(COUNT, pool._pActiveCount);
    }

    /// <summary>
    /// Thirty pooled walkers join ten that already stand in the level. Room made for the pool's own
    /// count, or for one scene only, would have to grow while the crowd walks, and that growth
    /// would show up as allocated bytes.
    /// </summary>
    [Fact]
    public void Filling_the_visitor_pool_makes_room_for_the_walkers_of_every_scene_so_a_whole_crowd_walks_without_allocating()
    {
        const int LEVEL = 10, COUNT = 30;
        var ground = new SceneObject("Ground");
        ground.AddComponent<NavWalkableArea>(g => g._pSize = new Vector3(80f, 0f, 80f));
        // The level's own walkers (animals, cleaners) are in the level; the pool lives with the lasting services.
        for (int i = 0; i < LEVEL; i++)
        {
            var animal = new SceneObject("Animal" + i);
            animal._pTransform._pPosition = new Vector3(i * 3f, 0f, 20f);
            animal.AddComponent<NavAgent>();
        }
        var template = new SceneObject("Visitor");
        template.SetActive(false);
        template.AddComponent<NavAgent>();
        var registryObj = new SceneObject("ObjectPool");
        // Parented to the registry's object, so the pool goes along to whichever scene the
        // registry is moved to.
        PrefabPool pool = new SceneObject("VisitorPool", registryObj._pTransform).AddComponent<PrefabPool>(p => p._prefabs = new[] { new PrefabPool.PrefabInfo(template, COUNT) });
        ObjectPool registry = registryObj.AddComponent<ObjectPool>(r => r._visitorPool = pool);
        Host.Step(2);
        // Guards the setup: if both were in one scene, the test would no longer show that walkers
        // are counted across scenes.
        Assert.NotSame(Host._pEngine._pActiveScene, registryObj._pScene);

        registry.AllocateVisitorFromPool(Vector3.Zero);
        Host.Step();
        // The whole pool out with the level's walkers, side by side and pressing on each other.
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Half a unit apart along x, from 0.5 to 14.5, close enough that the agents have to avoid
        // each other during the measured frames.
        for (int i = 1; i < COUNT; i++) Assert.NotNull(registry.AllocateVisitorFromPool(new Vector3(i * 0.5f, 0f, 0f)));
        Host.Step(5);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
