using System.Collections;
using System.Numerics;
using PondraEngine;
using Tilezoo.Platform;

/// <summary>The zoo's registry of its shared pools: poop, visitors and hearts.</summary>
public sealed class ObjectPool : PondraMonoSingleton<ObjectPool>
{
    public const string DEBUG_LOG_PREFIX = "[ObjectPool] ";

    public PrefabPool? _poopPool;
    public PrefabPool? _visitorPool;
    public PrefabPool? _heartPool;

    public SceneObject? AllocatePoopFromPool(Vector3? position = null, Quaternion? rotation = null, Transform? parent = null) => Allocate(_poopPool, position, rotation, parent, wake: true);

    public SceneObject? AllocateVisitorFromPool(Vector3? position = null, Quaternion? rotation = null, Transform? parent = null) => Allocate(_visitorPool, position, rotation, parent);

    public SceneObject? AllocateHeartFromPool(Vector3? position = null, Quaternion? rotation = null, Transform? parent = null) => Allocate(_heartPool, position, rotation, parent, wake: true);

    public void ReturnPoopToPool(SceneObject? obj) => _poopPool?.ReturnToPool(obj);

    public void ReturnVisitorToPool(SceneObject? obj) => _visitorPool?.ReturnToPool(obj);

    public void ReturnHeartToPool(SceneObject? obj) => _heartPool?.ReturnToPool(obj);

    /// <summary>
    /// Poop and hearts come all the time once the zoo runs: their pools fill in the zoo's first frames, one a
    /// frame, rather than in the middle of play at the first poop or heart. A hand-out before then fills its pool at once.
    /// </summary>
    protected override void OnStart()
    {
        base.OnStart();
        StartRoutine(FillPools());
    }

    private IEnumerator FillPools()
    {
        yield return null;
        FillAndWake(_poopPool);
        yield return null;
        FillAndWake(_heartPool);
    }

    private static SceneObject? Allocate(PrefabPool? pool, Vector3? position, Quaternion? rotation, Transform? parent, bool wake = false)
    {
        if (pool == null) return null;
        if (wake) FillAndWake(pool);
        else if (!pool._pIsInitialised) pool.Initialize();
        return pool.AllocateFromPool(position, rotation, parent);
    }

    private static void FillAndWake(PrefabPool? pool)
    {
        if (pool == null || pool._pIsInitialised || pool._pIsDestroyed) return;
        pool.Initialize();
        Wake(pool);
    }

    /// <summary>
    /// Switches every free instance on, then all off again, hidden in the pool, as hand-outs would: their
    /// components set themselves up on their first activation (a trail's points, a body's place in the
    /// physics world), and the worlds they join make room for the whole pool out at once. Poop and hearts
    /// are handed out in turn, so without this each would pay for that in play, the first time it is used.
    /// </summary>
    private static void Wake(PrefabPool pool)
    {
        List<PrefabPool.InstanceData>? all = pool._instanceDatas;
        if (all == null) return;
        var woken = new List<SceneObject>(all.Count);
        for (int i = 0; i < all.Count; i++)
        {
            SceneObject? obj = all[i]._instance;
            if (obj == null || obj._pIsDestroyed || obj._pActiveSelf) continue;
            obj.SetActive(true);
            woken.Add(obj);
        }
        for (int i = 0; i < woken.Count; i++) woken[i].SetActive(false);
    }
}
