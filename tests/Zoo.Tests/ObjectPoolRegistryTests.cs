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
        var registry = new SceneObject("ObjectPool").AddComponent<ObjectPool>(r => r._poopPool = pool);

        Assert.Same(registry, ObjectPool._pInstance);
        SceneObject? p = ObjectPool._pInstance!.AllocatePoopFromPool(new Vector3(1, 0, 2));
        Assert.NotNull(p);
        Assert.Equal(new Vector3(1, 0, 2), p!._pTransform._pPosition);
        Assert.Null(registry.AllocateHeartFromPool());
        registry.ReturnHeartToPool(p);
        registry.ReturnPoopToPool(p);
        Assert.Equal(0, pool._pActiveCount);
    }
}
