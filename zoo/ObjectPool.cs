using System.Collections;
using System.Numerics;
using PondraEngine;
using Tilezoo.Platform;

/// <summary>The zoo's registry of its shared pools: poop, visitors and hearts.</summary>
public sealed class ObjectPool : PondraMonoSingleton<ObjectPool>
{
    public const string DEBUG_LOG_PREFIX = "[ObjectPool] ";

    /// <summary>Routines a pooled object's own component may run at once (a visitor's search and a pause, say).</summary>
    public const int ROUTINES_PER_OBJECT = 2;

    public PrefabPool? _poopPool;
    public PrefabPool? _visitorPool;
    public PrefabPool? _heartPool;

    /// <summary>How many visitors the pool holds, or will once it fills (its templates' counts until then).</summary>
    public int _pVisitorCapacity
    {
        get
        {
            PrefabPool? pool = _visitorPool;
            if (pool == null) return 0;
            if (pool._pIsInitialised) return pool._pPoolSize;
            int count = 0;
            foreach (PrefabPool.PrefabInfo info in pool._prefabs) count += info._count;
            return count;
        }
    }

    public SceneObject? AllocatePoopFromPool(Vector3? position = null, Quaternion? rotation = null, Transform? parent = null) => Allocate(_poopPool, position, rotation, parent, wake: true);

    public SceneObject? AllocateVisitorFromPool(Vector3? position = null, Quaternion? rotation = null, Transform? parent = null)
    {
        FillVisitors();
        return Allocate(_visitorPool, position, rotation, parent);
    }

    public SceneObject? AllocateHeartFromPool(Vector3? position = null, Quaternion? rotation = null, Transform? parent = null) => Allocate(_heartPool, position, rotation, parent, wake: true);

    public void ReturnPoopToPool(SceneObject? obj) => _poopPool?.ReturnToPool(obj);

    public void ReturnVisitorToPool(SceneObject? obj) => _visitorPool?.ReturnToPool(obj);

    public void ReturnHeartToPool(SceneObject? obj) => _heartPool?.ReturnToPool(obj);

    /// <summary>
    /// Poop and hearts come all the time once the zoo runs: their pools fill in the zoo's first frames, one a
    /// frame, rather than in the middle of play at the first poop or heart. A hand-out before then fills its
    /// pool at once. The visitors' pool fills (and wakes) at the first visitor, at the start of the first wave,
    /// where it always has: its shuffle draws on the game's random numbers, and a seeded run stays the same.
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

    private void FillVisitors()
    {
        if (_visitorPool == null || _visitorPool._pIsInitialised) return;
        FillAndWake(_visitorPool);
        ReserveWalkers();
    }

    /// <summary>
    /// Every agent of the level can walk at once, a whole pool of visitors among them: the navigation makes
    /// room for them all now, rather than grow its lists as the first wave walks in.
    /// </summary>
    private void ReserveWalkers()
    {
        // Every scene's: the pool lives with the lasting services, the animals and cleaners in the level.
        Engine engine = _pSceneObject._pEngine;
        var agents = new List<NavAgent>();
        engine.FindObjectsOfType(agents, includeInactive: true);
        NavigationWorld.Of(engine).ReserveAgents(agents.Count);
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

    /// <summary>The zoo's own components on a pooled object (a visitor, a heart, a poop) start routines when handed out: room for them now.</summary>
    private static void ReserveRoutines(SceneObject obj, List<Component> components)
    {
        components.Clear();
        obj.GetComponents(components);
        for (int i = 0; i < components.Count; i++)
        {
            Component c = components[i];
            if (c.GetType().Assembly != typeof(Component).Assembly) c.ReserveRoutines(ROUTINES_PER_OBJECT);
        }
    }

    /// <summary>
    /// The pool's free instances switched on and off again (<see cref="PrefabPool.WakeFreeInstances"/>), with room
    /// for their routines: poop, hearts and visitors are handed out in turn, so without this each would pay for
    /// its first activation in play (a trail's points, a body's place in the physics world), the first time it is used.
    /// </summary>
    private static void Wake(PrefabPool pool)
    {
        var components = new List<Component>();
        pool.WakeFreeInstances(obj => ReserveRoutines(obj, components));
    }
}
