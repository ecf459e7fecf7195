using Tilezoo.Platform;

namespace PondraEngine;

/// <summary>
/// A typed pool that makes itself on first use: a scene object named after the pool type, kept
/// across scene changes, filled with 16 clones of the template the concrete pool names, doubling
/// when it runs out.
/// </summary>
public abstract class OnDemandPrefabPool<PoolType, PrefabType> : PrefabPool
    where PoolType : OnDemandPrefabPool<PoolType, PrefabType>, new()
    where PrefabType : Component
{
    public new const string LOG_TAG = "[OnDemandPrefabPool] ";
    public const int INIT_POOL_SIZE = 16;

    private static PoolType? _sInstance;

    static OnDemandPrefabPool()
    {
        StaticServices.Register(() => _sInstance = null);
    }

    public static PoolType _pInstance
    {
        get
        {
            if (_sInstance != null && Exists(_sInstance)) return _sInstance;
            var obj = new SceneObject(typeof(PoolType).Name);
            obj.DontDestroyOnLoad();
            _sInstance = obj.AddComponent<PoolType>();
            return _sInstance;
        }
    }

    /// <summary>The template the pool clones.</summary>
    public abstract SceneObject? _pPrefab { get; }

    protected override void OnCreate()
    {
        InitialiseBase();
        base.OnCreate();
    }

    private void InitialiseBase()
    {
        SceneObject? prefab = _pPrefab;
        if (prefab == null) return;
        _initType = EInitializeType.MANUAL;
        _prefabs = new[] { new PrefabInfo(prefab, INIT_POOL_SIZE) };
        _instanceName = prefab._pName + " (Clone)";
        _isShuffleInstances = false;
        _isCreateOffline = false;
        _onInstantiateFailed = EInstantiateFailedPolicy.GROW_DOUBLE;
        _isGrowOk = true;
        Initialize();
    }

    public PrefabType? InstantiateTyped() => AllocateFromPool()?.GetComponent<PrefabType>();

    public void Destroy(PrefabType? instance)
    {
        if (instance != null) ReturnToPool(instance._pSceneObject);
    }
}
