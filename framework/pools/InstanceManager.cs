/*
 * Runs the life of components on pooled objects, from pool set-up to hand-out and return. Set-up
 * starts in OnCreate, OnStart, Initialize or OnStartInitialising, as _initType selects, and each
 * leads to _Initialize, which subscribes to the pool's state events and readies it. CreateInstance
 * then links an instance into the active list; DestroyInstance unlinks it and gives its object
 * back. Instances can reach DestroyInstance themselves through the destroyer reference set on
 * creation. The two-parameter class adds a static reference to one live manager.
 */
using Tilezoo.Platform;

namespace PondraEngine;

/// <summary>Something an object can ask to destroy it.</summary>
public interface IObjectDestroyer<ObjectT>
{
    void DestroyObject(ObjectT obj);
}

/// <summary>
/// Hands out components of type <typeparamref name="InstanceT"/> that live on the objects of a pool,
/// keeps the handed-out ones in creation order, and lets each have itself destroyed through it.
/// </summary>
public class InstanceManager<InstanceT> : Component, IObjectDestroyer<InstanceT>, InitialisationProxy.ITarget
    where InstanceT : Component, InstanceManager<InstanceT>.IInstance
{
    public const string LOG_TAG = "[InstanceManager] ";

    /// <summary>What a managed instance offers: its own list node, so list changes need no search.</summary>
    public interface IInstance
    {
        /// <summary>
        /// Must return the same node each time, with the instance as its Value: removal needs the
        /// node that was added, and DestroyAllInstances reads node.Value.
        /// </summary>
        LinkedListNode<InstanceT> _pInstanceListNode { get; }

        IObjectDestroyer<InstanceT>? _pInstanceDestroyer { set; }

        void OnInstanceCreated();

        void OnDestroyInstance();
    }

    public EInitializeType _initType = EInitializeType.MANUAL;
    public PrefabPool? _prefabPool;

    private bool _isInitialized;
    private LinkedList<InstanceT> _activeList = new();
    private InitialisationState _initState = InitialisationState.WAITING_TO_START;

    public IEnumerable<InstanceT> _pInstances => _activeList;

    public LinkedList<InstanceT> _pInstanceList => _activeList;

    public bool _pIsInitialized => _isInitialized;

    public virtual InitialisationState _pInitialisationState
    {
        get => _initState;
        set => _initState = value;
    }

    public virtual void OnStartInitialising()
    {
        if (_initType == EInitializeType.INIT_FACADE)
        {
            _initState = InitialisationState.INITIALISING;
            _Initialize();
        }
        // Init types other than INIT_FACADE reach FINISHED without any set-up here.
        _initState = InitialisationState.FINISHED;
    }

    public virtual InitialisationState OnUpdateInitialising() => _initState;

    protected override void OnCreate()
    {
        _activeList = new LinkedList<InstanceT>();
        if (_initType == EInitializeType.AWAKE) _Initialize();
    }

    protected override void OnStart()
    {
        if (_initType == EInitializeType.START) _Initialize();
    }

    /// <summary>
    /// Accepts MANUAL alone; with another type it logs an error and changes nothing.
    /// </summary>
    public void Initialize()
    {
        if (_initType == EInitializeType.MANUAL)
        {
            _Initialize();
            return;
        }
        Log.Error(LOG_TAG + "Initialize: Unexpected init type: " + _initType);
    }

    /// <summary>
    /// The OnInitializeManager hook runs before the pool is set up, so on a first run an override
    /// can still choose the pool: SetPrefabPool then just stores it, as _isInitialized is false. A
    /// repeat call warns and does every step again.
    /// </summary>
    private void _Initialize()
    {
        if (_isInitialized) Log.Warning(LOG_TAG + "_Initialize: Reinitializing");
        OnInitializeManager();
        InitPrefabPool();
        _isInitialized = true;
        OnManagerInitialized();
    }

    public void SetPrefabPool(PrefabPool? newPrefabPool)
    {
        // Setting the current pool again returns early, which avoids another subscription.
        if (newPrefabPool == _prefabPool) return;
        _prefabPool = newPrefabPool;
        if (_isInitialized)
        {
            Log.Warning(LOG_TAG + "SetPrefabPool: Reinitializing prefab pool");
            InitPrefabPool();
        }
    }

    private void InitPrefabPool()
    {
        if (_prefabPool == null) return;
        // Each set-up subscribes again, and a replaced pool keeps its handlers: callers rely on that.
        _prefabPool._OnSetInstanceStateAllocated += obj => WithInstance(obj, OnSetInstanceStateAllocated);
        _prefabPool._OnSetInstanceStateFree += obj => WithInstance(obj, OnSetInstanceStateFree);
        _prefabPool.SafeInitialize();
    }

    /// <summary>
    /// Pool events carry scene objects; one without an InstanceT component is skipped.
    /// </summary>
    private static void WithInstance(SceneObject obj, Action<InstanceT> handler)
    {
        InstanceT? inst = obj.GetComponent<InstanceT>();
        if (inst != null) handler(inst);
    }

    /// <summary>
    /// Links the instance and sets its destroyer before the hooks run, so a hook already finds it
    /// in the list. The result is null when there is no pool, the pool gives no object, or the
    /// object has no InstanceT.
    /// </summary>
    public InstanceT? CreateInstance()
    {
        Log.Info(LOG_TAG + "CreateInstance");
        InstanceT? inst = AllocateInstance();
        if (inst == null) return null;
        _activeList.AddLast(inst._pInstanceListNode);
        inst._pInstanceDestroyer = this;
        OnInstanceCreated(inst);
        inst.OnInstanceCreated();
        return inst;
    }

    private InstanceT? AllocateInstance()
    {
        SceneObject? obj = _prefabPool?.AllocateFromPool();
        if (obj == null) return null;
        InstanceT? inst = obj.GetComponent<InstanceT>();
        Log.Info(LOG_TAG + "AllocateInstance: " + inst);
        return inst;
    }

    /// <summary>
    /// Both hooks run while the instance is still linked and has its destroyer, the instance's own
    /// first, the reverse of creation.
    /// </summary>
    public void DestroyInstance(InstanceT inst)
    {
        Log.Info(LOG_TAG + "DestroyInstance: " + inst);
        inst.OnDestroyInstance();
        OnDestroyInstance(inst);
        LinkedListNode<InstanceT> node = inst._pInstanceListNode;
        // Remove throws on a node that is not in this list, so the check lets an unlinked instance
        // still go on to the pool.
        if (node.List == _activeList) _activeList.Remove(node);
        inst._pInstanceDestroyer = null;
        Log.Info(LOG_TAG + "FreeInstance: " + inst);
        _prefabPool?.ReturnToPool(inst._pSceneObject);
    }

    public void DestroyAllInstances()
    {
        Log.Info(LOG_TAG + "DestroyAllInstances");
        LinkedListNode<InstanceT>? node = _activeList.First;
        while (node != null)
        {
            // Read before the call because DestroyInstance unlinks the node, after which node.Next
            // is null and the walk would end early.
            LinkedListNode<InstanceT>? next = node.Next;
            DestroyInstance(node.Value);
            node = next;
        }
    }

    void IObjectDestroyer<InstanceT>.DestroyObject(InstanceT obj) => DestroyInstance(obj);

    protected virtual void OnInitializeManager() { }

    protected virtual void OnManagerInitialized() { }

    protected virtual void OnInstanceCreated(InstanceT inst) => Log.Info(LOG_TAG + "OnInstanceCreated: " + inst);

    protected virtual void OnDestroyInstance(InstanceT inst) => Log.Info(LOG_TAG + "OnDestroyInstance: " + inst);

    protected virtual void OnSetInstanceStateAllocated(InstanceT inst)
    {
        Log.Info(LOG_TAG + "OnSetInstanceStateAllocated: " + inst);
        inst._pSceneObject.SetActive(true);
    }

    protected virtual void OnSetInstanceStateFree(InstanceT inst)
    {
        Log.Info(LOG_TAG + "OnSetInstanceStateFree: " + inst);
        inst._pSceneObject.SetActive(false);
    }
}

/// <summary>An instance manager with one static instance per manager type.</summary>
public class InstanceManager<SingletonT, InstanceT> : InstanceManager<InstanceT>
    where SingletonT : InstanceManager<SingletonT, InstanceT>
    where InstanceT : Component, InstanceManager<InstanceT>.IInstance
{
    public new const string LOG_TAG = "[InstanceManager] ";

    private static SingletonT? _instance;

    /// <summary>
    /// Runs once for each pair of type arguments, as each pair has its own _instance.
    /// </summary>
    static InstanceManager()
    {
        StaticServices.Register(() => _instance = null);
    }

    public static SingletonT? _pInstance => _instance;

    protected override void OnCreate()
    {
        // A second live manager destroys its own scene object and skips the base set-up, so an
        // AWAKE type does not touch the pool. A reference to a manager that no longer exists is
        // replaced.
        if (_instance != null && Exists(_instance) && _instance != this)
        {
            SceneObject.Destroy(_pSceneObject);
            return;
        }
        _instance = (SingletonT)this;
        base.OnCreate();
    }

    protected override void OnDestroy()
    {
        // The comparison keeps a duplicate's destruction from clearing the reference to the
        // manager in use.
        if (_instance == this) _instance = null;
    }
}
