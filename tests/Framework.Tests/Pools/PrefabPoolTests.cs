/*
 * Checks the prefab pool: how it fills, hands out, takes back, grows and reports, and which
 * callbacks the instances receive. MakePool sets the prefabs and the policy for an empty pool, and
 * the trackers on each template write their callbacks, with the instance id, to the running test's
 * list. Most tests follow the same path of Initialize, AllocateFromPool and ReturnToPool, then
 * compare identities, counts, log lines or the recorded calls. The last test covers a pool that
 * creates itself when its singleton is first read.
 */
using System.Numerics;
using PondraEngine;
using Tilezoo.Platform;

namespace Tilezoo.Framework.Tests.Pools;

public sealed class PrefabPoolTests : EngineTest
{
    private readonly List<string> _calls = new();

    public PrefabPoolTests()
    {
        // Points the static sink at this test's own list, so callbacks from clones land where the
        // test looks and earlier entries are left behind.
        Tracker._sink = _calls;
    }

    private class Tracker : Component, IPoolCallbacks
    {
        public static List<string> _sink = new();
        /// <summary>
        /// Set on the template and carried over to its clones, which lets the callback order test
        /// tell two trackers on one object apart.
        /// </summary>
        public string _label = "A";

        public void OnInstantiated(PrefabPool pool) => _sink.Add(_label + ":inst:" + _pSceneObject._pInstanceId);

        public void OnAllocatedFromPool() => _sink.Add(_label + ":alloc:" + _pSceneObject._pInstanceId);

        public void OnReturnToPool() => _sink.Add(_label + ":return:" + _pSceneObject._pInstanceId);
    }

    /// <summary>
    /// A second component type with the inherited callbacks, so one template can carry two
    /// trackers. Its label must still be set, since the default is A.
    /// </summary>
    private sealed class TrackerB : Tracker
    {
    }

    private static SceneObject Template(string name = "poop")
    {
        var t = new SceneObject(name);
        t.AddComponent<Tracker>();
        return t;
    }

    /// <summary>
    /// Leaves the init type alone, so the pool stays empty until the test calls Initialize. The
    /// settings go in through the AddComponent callback because that runs before awake.
    /// </summary>
    private static PrefabPool MakePool(EInstantiateFailedPolicy policy, bool track = false, params (SceneObject Prefab, int Count)[] prefabs)
    {
        var obj = new SceneObject("Pool");
        return obj.AddComponent<PrefabPool>(p =>
        {
            p._prefabs = prefabs.Select(x => new PrefabPool.PrefabInfo(x.Prefab, x.Count)).ToArray();
            p._onInstantiateFailed = policy;
            p._isTrackUsage = track;
        });
    }

    [Fact]
    public void Fail_policy_gives_nothing_when_empty_and_hands_free_instances_out_first_in_first_out()
    {
        var pool = MakePool(EInstantiateFailedPolicy.FAIL, false, (Template(), 3));
        pool.Initialize();
        Assert.Equal(3, pool._pPoolSize);
        var a = pool.AllocateFromPool()!;
        var b = pool.AllocateFromPool()!;
        var c = pool.AllocateFromPool()!;
        // Drops the set-up lines, so the empty log below shows that running out under FAIL is
        // silent.
        LogCapture.Clear();
        Assert.Null(pool.AllocateFromPool());
        Assert.Empty(LogCapture._pEntries);

        // Returned in the order b, a and handed out in the same order: the order of return
        // decides, not the order of creation.
        pool.ReturnToPool(b);
        pool.ReturnToPool(a);
        Assert.Same(b, pool.AllocateFromPool());
        Assert.Same(a, pool.AllocateFromPool());
        Assert.True(a._pActiveSelf);
        Assert.NotSame(c, a);
    }

    [Fact]
    public void Allocation_places_and_parents_before_callbacks_and_return_hides_under_the_container()
    {
        var pool = MakePool(EInstantiateFailedPolicy.FAIL, false, (Template(), 1));
        pool.Initialize();
        var parent = new SceneObject("parent");
        // The offset parent tells world from local placement: as a local position, (1, 2, 3) under
        // a parent at (5, 0, 0) would come out as (6, 2, 3).
        parent._pTransform._pPosition = new Vector3(5, 0, 0);
        SceneObject inst = pool.AllocateFromPool(new Vector3(1, 2, 3), Quaternion.Identity, parent._pTransform)!;
        Assert.Equal(new Vector3(1, 2, 3), inst._pTransform._pPosition);
        Assert.Same(parent._pTransform, inst._pTransform._pParent);
        // Filling the pool has already recorded an instantiation entry, so only the last entry is
        // compared.
        Assert.Equal($"A:alloc:{inst._pInstanceId}", _calls[^1]);

        pool.ReturnToPool(inst);
        Assert.False(inst._pActiveSelf);
        Assert.Same(pool._pTransform, inst._pTransform._pParent);
        Assert.Equal(Vector3.Zero, inst._pTransform._pLocalPosition);
        Assert.Equal($"A:return:{inst._pInstanceId}", _calls[^1]);
    }

    [Fact]
    public void Use_oldest_takes_over_the_longest_used_instance_without_a_return()
    {
        var pool = MakePool(EInstantiateFailedPolicy.USE_OLDEST, false, (Template(), 2));
        pool.Initialize();
        var first = pool.AllocateFromPool()!;
        pool.AllocateFromPool();
        _calls.Clear();
        var again = pool.AllocateFromPool(new Vector3(9, 0, 0))!;
        Assert.Same(first, again);
        Assert.Equal(new Vector3(9, 0, 0), again._pTransform._pPosition);
        // The takeover gives a new allocation callback but no return callback, so whoever held the
        // instance gets no notice from the pool. ObjectSpawner sends its own despawn calls in this
        // case.
        Assert.Equal(new[] { $"A:alloc:{first._pInstanceId}" }, _calls);
        Assert.True(pool._pCanReuseInstances);
    }

    [Fact]
    public void Grow_double_adds_as_many_as_it_holds_and_says_so()
    {
        // Usage tracking is switched on because the grow count and the growth warning are checked
        // below.
        var pool = MakePool(EInstantiateFailedPolicy.GROW_DOUBLE, true, (Template(), 4));
        pool.Initialize();
        var originals = Enumerable.Range(0, 4).Select(_ => pool.AllocateFromPool()!).ToList();
        // The four instances are all out, so this request adds another four, giving a size of 8
        // with 5 in use.
        var fifth = pool.AllocateFromPool();
        Assert.NotNull(fifth);
        Assert.DoesNotContain(fifth, originals);
        Assert.Equal(8, pool._pPoolSize);
        Assert.Equal(5, pool._pActiveCount);
        Assert.Equal(1, pool._pUsageData!._growCount);
        Assert.True(LogCapture.Contains(LogLevel.ERROR, "Pool size increased: Pool"));
        Assert.True(LogCapture.Contains(LogLevel.WARNING, "[PrefabPool:Pool] - Has grown 1 times; currSize=8, origSize=4"));
    }

    [Fact]
    public void Grow_by_orig_cycles_through_the_templates_of_the_first_filling()
    {
        var a = Template("a");
        var b = Template("b");
        var pool = MakePool(EInstantiateFailedPolicy.GROW_BY_ONE, false, (a, 2), (b, 1));
        pool.Initialize();
        // Growth is logged as an error, so it is declared as expected before the pool runs out.
        ExpectErrors("Pool size increased: Pool");
        // Uses up the first filling of 2 + 1 instances, so each allocation below has to grow the
        // pool by one.
        for (int i = 0; i < 3; i++) pool.AllocateFromPool();
        var names = new List<string>();
        for (int i = 0; i < 4; i++) names.Add(pool.AllocateFromPool()!._pName);
        // Entries 0, 1, 2 are a, a, b (no shuffle), then it wraps.
        Assert.Equal(new[] { "a", "a", "b", "a" }, names);
    }

    [Fact]
    public void Shuffle_moves_every_entry_and_stays_a_permutation()
    {
        var a = Template("a");
        var b = Template("b");
        var obj = new SceneObject("Pool");
        var pool = obj.AddComponent<PrefabPool>(p =>
        {
            p._prefabs = new[] { new PrefabPool.PrefabInfo(a, 2), new PrefabPool.PrefabInfo(b, 1) };
            p._isShuffleInstances = true;
        });
        pool.Initialize();
        Assert.Equal(3, pool._instanceDatas!.Count);
        // Three entries with two of a leave exactly one for b, so the shuffle neither lost nor
        // doubled any. The order is random, and the test asserts only what holds for any outcome.
        Assert.Equal(2, pool._instanceDatas.Count(d => d._prefab == a));
        // Swapping each entry with one strictly before it never leaves the last (b) in place.
        Assert.NotSame(b, pool._instanceDatas[2]._prefab);
    }

    [Fact]
    public void Returning_twice_is_refused_with_a_log_line_and_the_instance_is_handed_out_once()
    {
        var pool = MakePool(EInstantiateFailedPolicy.FAIL, false, (Template(), 2));
        pool.Initialize();
        var inst = pool.AllocateFromPool()!;
        pool.ReturnToPool(inst);
        _calls.Clear();
        // If this were accepted, the instance would be in the free list twice and the two
        // allocations below could hand the same object to two users.
        pool.ReturnToPool(inst);
        Assert.Empty(_calls);
        Assert.True(LogCapture.Contains(LogLevel.ERROR, "[PrefabPool] ReturnToPool: 'poop' is already in the pool; ignored"));
        Assert.Equal(0, pool._pActiveCount);
        Assert.Equal(2, pool._pFreeCount);
        var first = pool.AllocateFromPool();
        var second = pool.AllocateFromPool();
        Assert.NotSame(first, second);
    }

    [Fact]
    public void Usage_report_gives_the_smallest_free_count_seen()
    {
        var pool = MakePool(EInstantiateFailedPolicy.FAIL, true, (Template(), 5));
        pool.Initialize();
        // Five instances with three out leave two free, the lowest point. Returning them and
        // taking one leaves four free, yet the report must still say 2.
        var held = Enumerable.Range(0, 3).Select(_ => pool.AllocateFromPool()).ToList();
        pool.ReturnAllToPool();
        pool.AllocateFromPool();
        pool.ReportUsage();
        Assert.True(LogCapture.Contains(LogLevel.INFO, "[PrefabPool:Pool] - Has NOT Used Some Allocations: 2"));
    }

    [Fact]
    public void Callbacks_run_last_component_first_at_every_stage()
    {
        var t = new SceneObject("t");
        // A is added before B, and the expected list has B before A at instantiation, allocation
        // and return alike.
        t.AddComponent<Tracker>(x => x._label = "A");
        t.AddComponent<TrackerB>(x => x._label = "B");
        var pool = MakePool(EInstantiateFailedPolicy.FAIL, false, (t, 1));
        pool.Initialize();
        var inst = pool.AllocateFromPool()!;
        pool.ReturnToPool(inst);
        int id = inst._pInstanceId;
        Assert.Equal(new[] { $"B:inst:{id}", $"A:inst:{id}", $"B:alloc:{id}", $"A:alloc:{id}", $"B:return:{id}", $"A:return:{id}" }, _calls);
    }

    [Fact]
    public void Errors_are_logged_not_thrown()
    {
        var pool = MakePool(EInstantiateFailedPolicy.FAIL, false, (Template(), 1));
        // Allocating before Initialize gives null and an error; it does not fill the pool on
        // demand.
        Assert.Null(pool.AllocateFromPool());
        Assert.True(LogCapture.Contains(LogLevel.ERROR, "[PrefabPool:Pool] Not initialized"));
        pool.Initialize();
        pool.ReturnToPool(new SceneObject("stranger"));
        pool.ReturnToPool(null);
        Assert.True(LogCapture.Contains(LogLevel.ERROR, "[PrefabPool] ReturnToPool: Unexpected instance: stranger"));
        // Both the foreign object and null end in the same message, hence two entries. The
        // comparison uses the prefix because the text after it differs.
        Assert.Equal(2, LogCapture._pEntries.Count(e => e.Message.StartsWith("[PrefabPool] ReturnToPool: Unexpected instance:", StringComparison.Ordinal)));
    }

    [Fact]
    public void Template_stays_active_and_clones_start_hidden_and_named()
    {
        var t = Template("visitor");
        var obj = new SceneObject("Pool");
        var pool = obj.AddComponent<PrefabPool>(p =>
        {
            p._prefabs = new[] { new PrefabPool.PrefabInfo(t, 2) };
            p._instanceName = "Visitor";
            // The clones are made within AddComponent, so the checks follow without a call to
            // Initialize.
            p._initType = EInitializeType.AWAKE;
        });
        Assert.True(pool._pIsInitialised);
        Assert.True(t._pActiveSelf);
        Assert.All(pool._instanceDatas!, d =>
        {
            // A set instance name replaces the template's name; without one, a clone is named
            // after its template, as in "poop (Clone)".
            Assert.Equal("Visitor", d._instance!._pName);
            Assert.False(d._instance._pActiveSelf);
        });
    }

    private sealed class PoopPool : OnDemandPrefabPool<PoopPool, Tracker>
    {
        /// <summary>
        /// Static because the pool creates itself and nobody can pass it a template. It must be set
        /// before the first read of _pInstance, which fills the pool from it.
        /// </summary>
        public static SceneObject? _template;

        public override SceneObject? _pPrefab => _template;
    }

    [Fact]
    public void On_demand_pool_makes_itself_with_sixteen_and_doubles()
    {
        PoopPool._template = Template("poop");
        PoopPool pool = PoopPool._pInstance;
        Assert.Same(pool, PoopPool._pInstance);
        Assert.Equal("PoopPool", pool._pSceneObject._pName);
        Assert.Equal(16, pool._pPoolSize);
        Tracker? t = pool.InstantiateTyped();
        Assert.NotNull(t);
        Assert.Equal("poop (Clone)", t!._pSceneObject._pName);
        ExpectErrors("Pool size increased: PoopPool");
        // One instance is already out, so these sixteen bring the total to 17. The last request
        // exceeds the 16 available and doubles the pool to 32.
        for (int i = 0; i < 16; i++) pool.InstantiateTyped();
        Assert.Equal(32, pool._pPoolSize);
        pool.Destroy(t);
        // 17 were in use and one was given back.
        Assert.Equal(16, pool._pActiveCount);
    }
}
