/*
 * Checks a typed instance manager that draws components from a prefab pool, keeps them in creation
 * order and lets each one hand itself back. Each test that creates instances builds a pool from a
 * template carrying the component and gives it to the manager inside the AddComponent callback,
 * which runs before awake. Counters on the component record the callbacks, and the pool's active
 * count shows whether the scene object went back as well.
 */
using PondraEngine;
using Tilezoo.Platform;

namespace Tilezoo.Framework.Tests.Pools;

public sealed class InstanceManagerTests : EngineTest
{

    private sealed class Coin : Component, InstanceManager<Coin>.IInstance
    {
        private LinkedListNode<Coin>? _node;

        /// <summary>
        /// Made on first use and then kept, so repeated reads return the same node; a
        /// LinkedListNode can sit in only one list at a time.
        /// </summary>
        public LinkedListNode<Coin> _pInstanceListNode => _node ??= new LinkedListNode<Coin>(this);

        public IObjectDestroyer<Coin>? _pInstanceDestroyer { get; set; }

        public int _created;
        public int _destroyed;

        public void OnInstanceCreated() => _created++;

        public void OnDestroyInstance() => _destroyed++;

        /// <summary>
        /// Goes through the destroyer held by the component. Once freed, that reference is null and
        /// another call does nothing.
        /// </summary>
        public void Finish() => _pInstanceDestroyer?.DestroyObject(this);
    }

    private sealed class CoinManager : InstanceManager<CoinManager, Coin>
    {
    }

    private PrefabPool Pool(int size)
    {
        var template = new SceneObject("coin");
        template.AddComponent<Coin>();
        return new SceneObject("pool").AddComponent<PrefabPool>(p => p._prefabs = new[] { new PrefabPool.PrefabInfo(template, size) });
    }

    [Fact]
    public void Instances_are_handed_out_in_order_and_can_destroy_themselves()
    {
        var pool = Pool(3);
        var manager = new SceneObject("m").AddComponent<CoinManager>(m => m._prefabPool = pool);
        manager.Initialize();
        Coin a = manager.CreateInstance()!;
        Coin b = manager.CreateInstance()!;
        Assert.Equal(new[] { a, b }, manager._pInstances);
        Assert.Equal(1, a._created);
        Assert.True(a._pSceneObject._pActiveSelf);

        a.Finish();
        Assert.Equal(new[] { b }, manager._pInstances);
        Assert.Equal(1, a._destroyed);
        Assert.False(a._pSceneObject._pActiveSelf);
        Assert.Null(a._pInstanceDestroyer);
        Assert.Equal(1, pool._pActiveCount);

        manager.DestroyAllInstances();
        Assert.Empty(manager._pInstances);
        Assert.Equal(0, pool._pActiveCount);
        Assert.True(LogCapture.Contains(LogLevel.INFO, "[InstanceManager] FreeInstance: coin (Coin)"));
    }

    [Fact]
    public void Wrong_init_type_and_empty_pool_are_reported_or_give_none()
    {
        var pool = Pool(1);
        var manager = new SceneObject("m").AddComponent<CoinManager>(m =>
        {
            m._prefabPool = pool;
            m._initType = EInitializeType.AWAKE;
        });
        // The init type set in the callback takes effect within AddComponent, so the manager is
        // ready before the explicit Initialize below.
        Assert.True(manager._pIsInitialized);
        manager.Initialize();
        Assert.True(LogCapture.Contains(LogLevel.ERROR, "[InstanceManager] Initialize: Unexpected init type: AWAKE"));
        Assert.NotNull(manager.CreateInstance());
        // The pool holds one instance and the line above took it, so this request gives null.
        Assert.Null(manager.CreateInstance());
    }

    [Fact]
    public void A_second_manager_of_the_same_type_removes_itself()
    {
        var first = new SceneObject("m1").AddComponent<CoinManager>();
        var second = new SceneObject("m2").AddComponent<CoinManager>();
        Assert.Same(first, CoinManager._pInstance);
        // The first manager keeps the singleton slot; the later one loses its whole scene object,
        // not just the component.
        Assert.True(second._pSceneObject._pIsDestroyed);
    }
}
