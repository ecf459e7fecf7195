using System.Numerics;
using PondraEngine;
using Tilezoo.Platform;

/// <summary>
/// Clones a fixed number of instances of one or more templates once, keeps them hidden under a
/// container, hands one out on request and takes it back afterwards. What happens when every
/// instance is in use is the pool's policy: fail, take over the oldest, or grow.
/// </summary>
public class PrefabPool : Component, IObjectInstantiator
{
    public const string LOG_TAG = "[PrefabPool] ";

    /// <summary>One entry of the first filling: a template and how many clones to make of it.</summary>
    [Serializable]
    public sealed class PrefabInfo
    {
        public SceneObject? _prefab;
        /// <summary>
        /// Zero or less makes no clones of this template.
        /// </summary>
        public int _count;

        public PrefabInfo()
        {
        }

        public PrefabInfo(SceneObject? prefab, int count)
        {
            _prefab = prefab;
            _count = count;
        }
    }

    /// <summary>One pooled instance and its callback components; it carries its own list node, so returns need no search.</summary>
    public sealed class InstanceData : IObjectPoolFFItem<InstanceData>
    {
        /// <summary>
        /// Created on first use and then kept, so the entry is represented by the same node for its
        /// whole life.
        /// </summary>
        private LinkedListNode<InstanceData?>? _node;

        public SceneObject? _instance;
        /// <summary>
        /// Null when the clone was made from another pooled instance instead of a template; growth
        /// then copies _instance.
        /// </summary>
        public SceneObject? _prefab;
        private Component[] _callbackComponents = Array.Empty<Component>();
        /// <summary>
        /// Null means not worked out yet; setting _pCallbackComponents puts it back to null so the
        /// cache is rebuilt.
        /// </summary>
        private IPoolCallbacks?[]? _callbacks;

        public LinkedListNode<InstanceData?> _pObjectPoolListNode => _node ??= new LinkedListNode<InstanceData?>(this);

        public Component[] _pCallbackComponents
        {
            get => _callbackComponents;
            set
            {
                _callbackComponents = value ?? Array.Empty<Component>();
                _callbacks = null;
                CheckCacheCallbacks();
            }
        }

        public IPoolCallbacks?[] _pCallbacks
        {
            get
            {
                CheckCacheCallbacks();
                return _callbacks!;
            }
        }

        private void CheckCacheCallbacks()
        {
            // Kept once made, even empty: an instance without callbacks would otherwise make a new array at every hand-out and return.
            if (_callbacks != null) return;
            // Slots run parallel to _callbackComponents. A component without the interface leaves
            // a null slot, which is why callers use cbs[i]?. when they loop.
            _callbacks = new IPoolCallbacks?[_callbackComponents.Length];
            for (int i = 0; i < _callbackComponents.Length; i++)
            {
                _callbacks[i] = _callbackComponents[i] as IPoolCallbacks;
                if (_callbacks[i] == null)
                {
                    Log.Error(LOG_TAG + "InstanceData.CheckCacheCallbacks: Component[" + i + "]: '" + _callbackComponents[i] + "' does not inherit IPoolComponents interface");
                }
            }
        }
    }

    /// <summary>Pool usage, kept only when tracking is on.</summary>
    public sealed class UsageData
    {
        /// <summary>
        /// Lowest number of free instances seen right after a hand-out; it starts at the free count
        /// of the freshly filled pool.
        /// </summary>
        public int _minFreeCount;
        public int _growCount;
    }

    /// <summary>
    /// AWAKE fills the pool in OnCreate and START in OnStart; with MANUAL nothing happens until
    /// SafeInitialize or Initialize is called.
    /// </summary>
    public EInitializeType _initType = EInitializeType.MANUAL;
    public PrefabInfo[] _prefabs = Array.Empty<PrefabInfo>();
    /// <summary>
    /// When empty, clones keep the name that cloning gave them.
    /// </summary>
    public string _instanceName = "";
    public bool _isShuffleInstances;
    public bool _isCreateOffline;
    /// <summary>
    /// When false, the pool neither toggles, reparents nor moves instances on allocate and free;
    /// handlers of the two state events have to do it.
    /// </summary>
    public bool _isEnableDefaultInstanceStateSetting = true;
    public Transform? _instanceContainerOverride;
    public EInstantiateFailedPolicy _onInstantiateFailed = EInstantiateFailedPolicy.FAIL;
    /// <summary>
    /// Only silences the growth warning that goes with tracking; whether the pool grows is decided
    /// by _onInstantiateFailed.
    /// </summary>
    public bool _isGrowOk;
    public bool _isTrackUsage;

    /// <summary>Stored with the scene when the instances were made ahead of time.</summary>
    public List<InstanceData>? _instanceDatas;

    private Dictionary<int, InstanceData>? _instanceDataDict;
    /// <summary>
    /// List size when the pool was finalized. Growth leaves it unchanged, so it serves as the step
    /// for GROW_BY_ORIG and as the limit of the entries that growth copies from.
    /// </summary>
    private int _origInstanceCount;
    /// <summary>
    /// Index of the next original entry to copy when growing; stays in 0 to _origInstanceCount - 1
    /// and carries over between growths.
    /// </summary>
    private int _growCloneInstanceIdx;
    private bool _isInitialized;
    private ObjectPoolFF<InstanceData>? _instancePool;
    private UsageData? _usageData;
    /// <summary>
    /// Next index in _instanceDatas to give to the pool. It must outlive the first filling: after 3
    /// originals, the first grown entry is taken from index 3.
    /// </summary>
    private int _makerIndex;

    public event Action<SceneObject>? _OnSetInstanceStateAllocated;

    public event Action<SceneObject>? _OnSetInstanceStateFree;

    public event Action<SceneObject>? _OnInstanceCreated;

    public string _pLogTag => "[PrefabPool:" + _pName + "] ";

    public bool _pIsInitialised => _isInitialized;

    public int _pPoolSize => _instanceDatas?.Count ?? 0;

    public int _pActiveCount => _instancePool?.ActiveCount ?? 0;

    public int _pFreeCount => _instancePool?.FreeCount ?? 0;

    /// <summary>
    /// Tells what the policy is, not whether growth will succeed; a pool that started with no
    /// instances still cannot grow.
    /// </summary>
    public bool _pCanGrow => _onInstantiateFailed is EInstantiateFailedPolicy.GROW_BY_ONE or EInstantiateFailedPolicy.GROW_BY_ORIG or EInstantiateFailedPolicy.GROW_DOUBLE;

    public bool _pCanReuseInstances => _onInstantiateFailed == EInstantiateFailedPolicy.USE_OLDEST;

    /// <summary>
    /// Looked up at each use, so a changed override applies from the next clone or return onwards.
    /// </summary>
    public Transform _pInstanceContainerTransform => _instanceContainerOverride ?? _pTransform;

    public UsageData? _pUsageData => _usageData;

    public int _pOrigInstanceCount => _origInstanceCount;

    protected override void OnCreate()
    {
        if (_initType == EInitializeType.AWAKE) Initialize();
    }

    protected override void OnStart()
    {
        if (_initType == EInitializeType.START) Initialize();
    }

    /// <summary><see cref="Initialize"/> only when the pool waits to be asked.</summary>
    public void SafeInitialize()
    {
        if (_initType == EInitializeType.MANUAL) Initialize();
    }

    /// <summary>Fills the pool once; later calls do nothing.</summary>
    public void Initialize()
    {
        if (_isInitialized) return;
        // Stored instances already went through _OnInstanceCreated and OnInstantiated when they
        // were authored, so neither runs again here; only the count and the dictionary are
        // rebuilt.
        if (_isCreateOffline)
        {
            Log.Info(_pLogTag + "InitOfflineInstances");
            FinalizeInstanceData();
        }
        else
        {
            CreateInstances();
        }
        // Has to follow finalizing and filling, because the pool takes its size from the finished
        // list.
        PoolInstances();
        if (_isTrackUsage)
        {
            _usageData = new UsageData { _minFreeCount = _instancePool?.FreeCount ?? 0, _growCount = 0 };
        }
        // Set last, so a callback that asks for an instance while the pool is being filled is
        // refused.
        _isInitialized = true;
    }

    private void CreateInstances()
    {
        Log.Info(_pLogTag + "CreateInstances");
        _instanceDatas = new List<InstanceData>();
        foreach (PrefabInfo info in _prefabs)
        {
            if (info?._prefab == null) continue;
            for (int i = 0; i < info._count; i++)
            {
                // A failed clone ends this entry only. With a count of 10 and a failure on the
                // third clone, two remain and the next template is still tried.
                if (CreateInstance(info._prefab, true) == null)
                {
                    Log.Warning(_pLogTag + "Failed to instantiate instance from source '" + info._prefab._pName + "'");
                    break;
                }
            }
        }
        if (_isShuffleInstances)
        {
            // Each entry swaps with one strictly before it, so no entry stays where it was.
            for (int i = _instanceDatas.Count - 1; i >= 1; i--)
            {
                // The upper bound is exclusive, so j runs from 0 to i - 1. With A, B, C: i=2 and
                // j=0 gives C, B, A, then i=1 and j=0 gives B, C, A.
                int j = Rng.Range(0, i);
                (_instanceDatas[i], _instanceDatas[j]) = (_instanceDatas[j], _instanceDatas[i]);
            }
        }
        FinalizeInstanceData();
    }

    private void FinalizeInstanceData()
    {
        Log.Info(_pLogTag + "FinalizeInstanceData");
        _origInstanceCount = _instanceDatas?.Count ?? 0;
        _growCloneInstanceIdx = 0;
        Log.Info(_pLogTag + "CreateInstanceDataDict");
        _instanceDataDict = new Dictionary<int, InstanceData>();
        if (_instanceDatas == null) return;
        foreach (InstanceData d in _instanceDatas)
        {
            // An entry whose instance is gone stays in the list and counts towards the pool size,
            // but cannot be found for a return.
            if (d._instance != null) _instanceDataDict[d._instance._pInstanceId] = d;
        }
    }

    private void PoolInstances()
    {
        // Without a list no pool is made, and AllocateFromPool then logs an error and returns
        // null.
        if (_instanceDatas == null) return;
        _makerIndex = 0;
        // The maker lives as long as the pool, so a growth hands the new list entries out in order.
        _instancePool = new ObjectPoolFF<InstanceData>(_instanceDatas.Count, () => _makerIndex < _instanceDatas.Count ? _instanceDatas[_makerIndex++] : null);
    }

    private InstanceData? CreateInstance(SceneObject source, bool isPrefab)
    {
        bool wasActive = source._pActiveSelf;
        // An active template is switched off while it is copied. The finally block switches it
        // back on even when cloning throws; a source that is itself a pooled instance is left as
        // it is.
        if (isPrefab && wasActive) source.SetActive(false);
        SceneObject? clone;
        try
        {
            clone = source._pIsDestroyed ? null : SceneObject.Instantiate(source, _pInstanceContainerTransform);
        }
        catch (Exception e)
        {
            Log.Error(_pLogTag + "Cloning '" + source._pName + "' threw: " + e.Message);
            clone = null;
        }
        finally
        {
            if (isPrefab && wasActive) source.SetActive(true);
        }
        if (clone == null) return null;
        var data = new InstanceData { _instance = clone, _prefab = isPrefab ? source : null };
        if (!string.IsNullOrEmpty(_instanceName)) clone._pName = _instanceName;
        // Runs before the callback components are collected, so handlers see the clone already
        // named but before OnInstantiated.
        _OnInstanceCreated?.Invoke(clone);
        var callbacks = new List<Component>();
        foreach (Component c in clone._pComponents)
        {
            if (c is IPoolCallbacks) callbacks.Add(c);
        }
        data._pCallbackComponents = callbacks.ToArray();
        IPoolCallbacks?[] cbs = data._pCallbacks;
        // The clone is not in the dictionary yet, so a ReturnToPool call from OnInstantiated would
        // not recognise it. Callbacks run from the last component to the first, here and at every
        // other callback point.
        for (int i = cbs.Length - 1; i >= 0; i--) cbs[i]?.OnInstantiated(this);
        SetInstanceStateFree(clone);
        _instanceDatas ??= new List<InstanceData>();
        _instanceDatas.Add(data);
        // During the first filling the dictionary does not exist and FinalizeInstanceData builds
        // it afterwards; clones made by growth have to be added here or they could not be
        // returned.
        if (_instanceDataDict != null) _instanceDataDict[clone._pInstanceId] = data;
        return data;
    }

    private void SetInstanceStateFree(SceneObject instance)
    {
        if (_isEnableDefaultInstanceStateSetting)
        {
            instance.SetActive(false);
            instance._pTransform.SetParent(_pInstanceContainerTransform, false);
            instance._pTransform._pLocalPosition = Vector3.Zero;
        }
        _OnSetInstanceStateFree?.Invoke(instance);
    }

    private void SetInstanceStateAllocated(SceneObject instance)
    {
        if (_isEnableDefaultInstanceStateSetting) instance.SetActive(true);
        _OnSetInstanceStateAllocated?.Invoke(instance);
    }

    /// <summary>
    /// Switches every free instance on, then all off again, hidden in the pool, as hand-outs would: their
    /// components set themselves up on their first activation, and the systems they join make room for the
    /// whole pool out at once. Without this each instance would pay for that in play, the first time it is
    /// handed out. <paramref name="woken"/> sees each instance while it is on.
    /// </summary>
    public void WakeFreeInstances(Action<SceneObject>? woken = null)
    {
        List<InstanceData>? all = _instanceDatas;
        if (all == null) return;
        var on = new List<SceneObject>(all.Count);
        for (int i = 0; i < all.Count; i++)
        {
            SceneObject? obj = all[i]._instance;
            if (obj == null || obj._pIsDestroyed || obj._pActiveSelf) continue;
            obj.SetActive(true);
            on.Add(obj);
            woken?.Invoke(obj);
        }
        for (int i = 0; i < on.Count; i++) on[i].SetActive(false);
    }

    /// <summary>Hands out a free instance, placed and parented as asked; none when the policy gives none.</summary>
    public SceneObject? AllocateFromPool(Vector3? position = null, Quaternion? rotation = null, Transform? parent = null)
    {
        if (!_isInitialized || _instancePool == null)
        {
            Log.Error(_pLogTag + "Not initialized");
            return null;
        }
        // AllocateFree already activates the instance and raises _OnSetInstanceStateAllocated,
        // before the placement below. Code that needs the final position or parent belongs in
        // OnAllocatedFromPool.
        InstanceData? data = AllocateFree();
        if (data == null)
        {
            switch (_onInstantiateFailed)
            {
                case EInstantiateFailedPolicy.USE_OLDEST:
                    // The oldest instance is taken over: no return callbacks, no free state.
                    _instancePool.FreeOldest(1);
                    // The instance gets OnAllocatedFromPool again without an OnReturnToPool in
                    // between, so under this policy a callback must reset its own state when
                    // allocated.
                    data = AllocateFree();
                    break;
                case EInstantiateFailedPolicy.GROW_BY_ONE:
                case EInstantiateFailedPolicy.GROW_BY_ORIG:
                case EInstantiateFailedPolicy.GROW_DOUBLE:
                    data = GrowAndReallocateInstance();
                    break;
                default:
                    return null;
            }
        }
        if (data?._instance == null) return null;
        SceneObject inst = data._instance;
        Transform t = inst._pTransform;
        if (position.HasValue) t._pPosition = position.Value;
        if (rotation.HasValue) t._pRotation = rotation.Value;
        if (parent != null)
        {
            // Reparenting may alter the local scale, so it is saved and put back. An instance with
            // local scale 1 keeps 1 under a parent scaled by 2, and so appears twice as large.
            Vector3 scale = t._pLocalScale;
            t.SetParent(parent, true);
            t._pLocalScale = scale;
        }
        IPoolCallbacks?[] cbs = data._pCallbacks;
        for (int i = cbs.Length - 1; i >= 0; i--) cbs[i]?.OnAllocatedFromPool();
        return inst;
    }

    private InstanceData? AllocateFree()
    {
        InstanceData? data = _instancePool!.Allocate();
        if (data == null) return null;
        // Read after Allocate, so the instance being handed out no longer counts as free.
        if (_usageData != null) _usageData._minFreeCount = Math.Min(_usageData._minFreeCount, _instancePool.FreeCount);
        if (data._instance != null) SetInstanceStateAllocated(data._instance);
        return data;
    }

    private InstanceData? GrowAndReallocateInstance()
    {
        Log.Info(_pLogTag + "GrowAndReallocateInstance");
        int listLength = _instanceDatas?.Count ?? 0;
        // Starting from 3 instances, GROW_BY_ORIG goes to 6, 9, 12, while GROW_DOUBLE adds the
        // current size and goes to 6, 12, 24.
        int toAdd = _onInstantiateFailed switch
        {
            EInstantiateFailedPolicy.GROW_BY_ONE => 1,
            EInstantiateFailedPolicy.GROW_BY_ORIG => _origInstanceCount,
            _ => listLength,
        };
        // With no original entries there is nothing to copy from, and indexing the list below
        // would fail.
        if (toAdd <= 0 || _instanceDatas == null || _origInstanceCount == 0) return null;
        int added = 0;
        for (int i = 0; i < toAdd; i++)
        {
            // Copies cycle through the original entries, which keeps the mix of templates. With 3
            // originals and GROW_BY_ONE, successive growths copy entries 0, 1, 2, then 0 again.
            InstanceData entry = _instanceDatas[_growCloneInstanceIdx];
            bool fromPrefab = entry._prefab != null;
            SceneObject? source = fromPrefab ? entry._prefab : entry._instance;
            if (source == null || CreateInstance(source, fromPrefab) == null)
            {
                Log.Warning(_pLogTag + "Failed to instantiate source '" + (source?._pName ?? "") + "'");
                return null;
            }
            added++;
            _growCloneInstanceIdx++;
            if (_growCloneInstanceIdx >= _origInstanceCount) _growCloneInstanceIdx = 0;
        }
        // Enlarged only after the clones are in _instanceDatas, because the pool's maker reads
        // them from there and gives null past the end of the list.
        _instancePool!.Size += added;
        OnGrow();
        return AllocateFree();
    }

    private void OnGrow()
    {
        if (_usageData != null)
        {
            _usageData._growCount++;
            if (!_isGrowOk)
            {
                Log.Warning(_pLogTag + "- Has grown " + _usageData._growCount + " times; currSize=" + _pPoolSize + ", origSize=" + _origInstanceCount);
            }
        }
        Log.Error("Pool size increased: " + _pName);
    }

    /// <summary>Gives an instance back: its return callbacks run, then it is hidden under the container.</summary>
    public void ReturnToPool(SceneObject? instance)
    {
        // Instances are recognised by id, so null, or an object this pool did not make, ends in
        // the error below and is left untouched.
        InstanceData? data = GetInstanceData(instance);
        if (data == null)
        {
            Log.Error(LOG_TAG + "ReturnToPool: Unexpected instance: " + (instance?.ToString() ?? ""));
            return;
        }
        // Given back twice, its return callbacks would run twice and it could be handed out to two owners.
        if (_instancePool != null && !_instancePool.IsActive(data))
        {
            Log.Error(LOG_TAG + "ReturnToPool: '" + instance!._pName + "' is already in the pool; ignored");
            return;
        }
        IPoolCallbacks?[] cbs = data._pCallbacks;
        // Callbacks run before the instance is hidden and moved, so they still see it active and
        // under the user's parent.
        for (int i = cbs.Length - 1; i >= 0; i--) cbs[i]?.OnReturnToPool();
        // A destroyed instance is not touched any more, but its entry is still freed below.
        if (data._instance != null && !data._instance._pIsDestroyed) SetInstanceStateFree(data._instance);
        _instancePool?.Free(data);
    }

    public void ReturnAllToPool()
    {
        if (_instancePool == null) return;
        // Two passes: every return callback runs before the first instance is hidden, so callbacks
        // can still reach the other instances in their used state. FreeAll comes last because both
        // loops walk the active entries.
        foreach (InstanceData? d in _instancePool.ActiveObjects)
        {
            if (d == null) continue;
            IPoolCallbacks?[] cbs = d._pCallbacks;
            for (int i = cbs.Length - 1; i >= 0; i--) cbs[i]?.OnReturnToPool();
        }
        foreach (InstanceData? d in _instancePool.ActiveObjects)
        {
            if (d?._instance != null && !d._instance._pIsDestroyed) SetInstanceStateFree(d._instance);
        }
        _instancePool.FreeAll();
    }

    private InstanceData? GetInstanceData(SceneObject? instance)
    {
        if (instance == null) return null;
        if (_instanceDataDict == null)
        {
            Log.Error(LOG_TAG + "GetInstanceData: No instance data dict");
            return null;
        }
        return _instanceDataDict.TryGetValue(instance._pInstanceId, out InstanceData? d) ? d : null;
    }

    public SceneObject? Instantiate() => AllocateFromPool();

    public SceneObject? Instantiate(Vector3 position, Quaternion rotation) => AllocateFromPool(position, rotation);

    /// <summary>
    /// Nothing is destroyed: through the instantiator methods, creating means taking from the pool
    /// and destroying means giving back.
    /// </summary>
    public void Destroy(SceneObject? instance) => ReturnToPool(instance);

    public void DestroyAllInstances() => ReturnAllToPool();

    SceneObject? IObjectInstantiator.CreateInstance() => AllocateFromPool();

    void IObjectInstantiator.DestroyInstance(SceneObject? inst) => ReturnToPool(inst);

    /// <summary>Logs one line on how the pool was used (only with tracking).</summary>
    public void ReportUsage()
    {
        if (_usageData == null || _instanceDatas == null) return;
        // Growth is reported first, since a grown pool was too small. Otherwise the lowest free
        // count decides: a pool of 10 with at most 7 out at once reports 3 unused.
        if (_instanceDatas.Count > _origInstanceCount)
        {
            Log.Info(_pLogTag + "- Has grown " + _usageData._growCount + " times; currSize=" + _instanceDatas.Count + ", origSize=" + _origInstanceCount);
        }
        else if (_usageData._minFreeCount <= 0)
        {
            Log.Info(_pLogTag + "- Has Used ALL Allocations, Consider Raising");
        }
        else
        {
            Log.Info(_pLogTag + "- Has NOT Used Some Allocations: " + _usageData._minFreeCount);
        }
    }

    /// <summary>While a scene is being authored (before its first frame), makes the stored instances.</summary>
    public bool OfflineCreateInstances()
    {
        if (IsPlaying())
        {
            Log.Error(_pLogTag + "Offline create not allowed when playing");
            return false;
        }
        if (!_isCreateOffline)
        {
            Log.Error(_pLogTag + "Offline create not allowed by settings");
            return false;
        }
        // Starts a new list and runs the creation event and OnInstantiated now, at authoring time;
        // Initialize later takes over the stored result.
        CreateInstances();
        return true;
    }

    public bool OfflineDestroyInstances()
    {
        if (IsPlaying())
        {
            Log.Error(_pLogTag + "Offline destroy not allowed when playing");
            return false;
        }
        if (!_isCreateOffline)
        {
            Log.Error(_pLogTag + "Offline destroy not allowed by settings");
            return false;
        }
        if (_instanceDatas != null)
        {
            foreach (InstanceData d in _instanceDatas) SceneObject.Destroy(d._instance);
        }
        // List and dictionary are dropped together, so neither keeps entries for destroyed
        // objects.
        _instanceDatas = null;
        _instanceDataDict = null;
        return true;
    }

    // Authoring is the scene build before the first frame; after that the game is playing.
    private bool IsPlaying() => (Engine._pCurrent?._pIsInFrame ?? false) || Time._pFrameCount > 0;
}
