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

    public SceneObject? AllocatePoopFromPool(Vector3? position = null, Quaternion? rotation = null, Transform? parent = null) => Allocate(_poopPool, position, rotation, parent);

    public SceneObject? AllocateVisitorFromPool(Vector3? position = null, Quaternion? rotation = null, Transform? parent = null) => Allocate(_visitorPool, position, rotation, parent);

    public SceneObject? AllocateHeartFromPool(Vector3? position = null, Quaternion? rotation = null, Transform? parent = null) => Allocate(_heartPool, position, rotation, parent);

    public void ReturnPoopToPool(SceneObject? obj) => _poopPool?.ReturnToPool(obj);

    public void ReturnVisitorToPool(SceneObject? obj) => _visitorPool?.ReturnToPool(obj);

    public void ReturnHeartToPool(SceneObject? obj) => _heartPool?.ReturnToPool(obj);

    private static SceneObject? Allocate(PrefabPool? pool, Vector3? position, Quaternion? rotation, Transform? parent)
    {
        if (pool == null) return null;
        if (!pool._pIsInitialised) pool.Initialize();
        return pool.AllocateFromPool(position, rotation, parent);
    }
}
