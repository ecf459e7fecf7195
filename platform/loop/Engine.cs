using System.Collections.Concurrent;

namespace Tilezoo.Platform;

/// <summary>
/// The scene, the clock and the frame loop. One frame, in this order:
/// <list type="number">
/// <item>actions posted from other threads run; components created since the last frame get their first-frame hook;</item>
/// <item>zero or more physics steps of <see cref="FIXED_DELTA_TIME"/> game seconds: components' physics-step hooks, then
/// the systems' (physics moves bodies and reports triggers). Inside a step game time (<see cref="Time._pTime"/>) is
/// that step's own time, one fixed step on from the step before, so per-step logic that compares against game
/// time sees it advance step by step (never past the frame's time);</item>
/// <item>first-frame hooks of components created during the physics steps (no per-frame hook runs before it);</item>
/// <item>components' per-frame hooks;</item>
/// <item>routines resume (next frame, seconds, real seconds, conditions);</item>
/// <item>systems' per-frame hooks (tweens, navigation, animators);</item>
/// <item>components' after-update hooks, then the systems' (cameras);</item>
/// <item>objects destroyed during the frame go;</item>
/// <item>drawing (<see cref="_pOnDraw"/>);</item>
/// <item>systems' end-of-frame hooks, then routines waiting for the end of the frame.</item>
/// </list>
/// Components added during a phase join the lists at the next safe point, never mid-pass. A disabled or idle
/// component (<see cref="Component.SetIdle"/>) is out of the per-frame lists; enabled or woken, it is back at its
/// own place at once (the order components joined in), so a pass still runs it if that place lies ahead.
/// <para>
/// Systems run in a fixed order in every phase, whatever order they were first used in (<see cref="ESystemOrder"/>):
/// input, tweens, navigation, animators, physics, UI, cameras, rendering, audio, then services from outside the
/// engine. So each frame tweens move their targets, agents walk, animators read the agents' speeds; the physics
/// step moves bodies (and the kinematic bodies of agents) and reports triggers; after the components' after-update
/// hooks the UI lays out and the cameras follow what has moved; after drawing the audio mixes. Each system is
/// reached by its static <c>Of(engine)</c>, made on first use.
/// </para>
/// </summary>
public sealed class Engine
{
    public const float FIXED_DELTA_TIME = 0.02f;

    /// <summary>A frame longer than this counts as this long, so a stall does not run a burst of physics steps.</summary>
    public const float MAXIMUM_DELTA_TIME = 1f / 3f;

    private const string LOG_TAG = "[Engine] ";

    private readonly List<Component> _fixedList = new();
    private readonly List<Component> _updateList = new();
    private readonly List<Component> _lateList = new();
    private readonly List<Component> _pendingRegister = new();
    private readonly List<Component> _toStart = new();
    private readonly List<Component> _deferredSettle = new();
    // One reusable list per depth of builds ending inside hooks, so ending a build allocates nothing.
    private readonly List<List<Component>> _settleBatches = new();
    private int _settleDepth;
    private readonly List<object> _pendingDestroy = new();
    private readonly List<IEngineSystem> _systems = new();
    // What a phase walks: a copy made when a system joins, so one made during a phase neither runs twice nor shifts the rest.
    private IEngineSystem[] _systemPass = Array.Empty<IEngineSystem>();
    private readonly ConcurrentQueue<Action> _posted = new();
    private readonly Scene _persistentScene;
    // Open scenes, the active one among them, in the order they were opened.
    private readonly List<Scene> _loadedScenes = new();
    private readonly List<SceneLoadOperation> _sceneOperations = new();
    private Scene? _buildingScene;
    private double _lastClock;
    private float _fixedAccumulator;
    private int _buildDepth;
    private bool _inFrame;
    private bool _iterating;

    internal float _deltaTime;
    internal float _unscaledDeltaTime;
    internal float _timeScale = 1f;
    internal float _gameTime;
    internal float _fixedTime;
    internal float _unscaledTime;
    internal int _frameCount;
    internal bool _inFixedStep;

    static Engine()
    {
        StaticServices.Register(Shutdown);
    }

    public Engine(IClock clock, string sceneName = "Main")
    {
        if (_pCurrent != null)
        {
            Log.Warning(LOG_TAG + "A new engine replaces the running one");
            Shutdown();
        }
        _pClock = clock;
        _lastClock = clock._pSeconds;
        _pRoutines = new RoutineScheduler(this);
        _persistentScene = new Scene("DontDestroyOnLoad", 0f);
        _pActiveScene = new Scene(sceneName, 0f);
        _loadedScenes.Add(_pActiveScene);
        _pCurrent = this;
    }

    /// <summary>The running engine, or none.</summary>
    public static Engine? _pCurrent { get; private set; }

    public IClock _pClock { get; }

    public Scene _pActiveScene { get; private set; }

    public Scene _pPersistentScene => _persistentScene;

    /// <summary>The open scenes, oldest first; the active scene is one of them. The kept-alive scene is not listed.</summary>
    public IReadOnlyList<Scene> _pLoadedScenes => _loadedScenes;

    /// <summary>The scenes built into the application, loadable by name; "Empty" is always among them.</summary>
    public SceneList _pSceneList { get; } = new();

    /// <summary>Raised when unused resources are released (<see cref="UnloadUnusedAssets"/>): caches drop what nothing uses.</summary>
    public event Action? _pOnUnloadUnusedAssets;

    /// <summary>Where an object made without a parent goes: the scene being built by a load, else the active scene.</summary>
    internal Scene _pSceneForNewRoots => _buildingScene ?? _pActiveScene;

    public RoutineScheduler _pRoutines { get; }

    /// <summary>Called once per frame to draw; the desktop host's renderer subscribes, headless runs leave it empty.</summary>
    public event Action? _pOnDraw;

    public bool _pIsInFrame => _inFrame;

    // ---- systems ---------------------------------------------------------------------------

    /// <summary>
    /// The system of this type, made with <paramref name="create"/> and added on first use at its place in
    /// the order (<see cref="IEngineSystem._pOrder"/>). Systems call it from their <c>Of(engine)</c>; other code calls that.
    /// </summary>
    public T GetOrAddSystem<T>(Func<T> create) where T : class, IEngineSystem
    {
        T? existing = GetSystem<T>();
        if (existing != null) return existing;
        T system = create();
        ESystemOrder order = system._pOrder;
        int at = _systems.Count;
        while (at > 0 && _systems[at - 1]._pOrder > order) at--;
        _systems.Insert(at, system);
        _systemPass = _systems.ToArray();
        return system;
    }

    /// <summary>The systems in the order they run.</summary>
    public IReadOnlyList<IEngineSystem> _pSystems => _systems;

    /// <summary>The system of this type if it has been made; does not make one.</summary>
    public T? GetSystem<T>() where T : class, IEngineSystem
    {
        for (int i = 0; i < _systems.Count; i++)
        {
            if (_systems[i] is T t) return t;
        }
        return null;
    }

    /// <summary>Actions posted from other threads wait for the next frame (a worker has finished, say).</summary>
    public bool _pHasPostedActions => !_posted.IsEmpty;

    /// <summary>Runs an action on the main thread at the start of the next frame; safe from any thread.</summary>
    public void Post(Action action) => _posted.Enqueue(action);

    // ---- the frame -------------------------------------------------------------------------

    /// <summary>Runs one frame, taking its length from the clock.</summary>
    public void Frame()
    {
        if (_inFrame)
        {
            Log.Error(LOG_TAG + "Frame() called from inside a frame; ignored");
            return;
        }
        double now = _pClock._pSeconds;
        float raw = (float)Math.Max(0.0, now - _lastClock);
        _lastClock = now;
        float unscaled = Math.Min(raw, MAXIMUM_DELTA_TIME);
        _inFrame = true;
        try
        {
            _frameCount++;
            _unscaledDeltaTime = unscaled;
            _unscaledTime += unscaled;
            float scaled = unscaled * _timeScale;

            while (_posted.TryDequeue(out Action? action)) Guard(action, "posted action");
            if (_sceneOperations.Count > 0) AdvanceSceneOperations();
            SafePoint();

            _fixedAccumulator += scaled;
            _deltaTime = FIXED_DELTA_TIME;
            _inFixedStep = true;
            while (_fixedAccumulator >= FIXED_DELTA_TIME - 1e-6f)
            {
                _fixedAccumulator -= FIXED_DELTA_TIME;
                _fixedTime += FIXED_DELTA_TIME;
                RunHook(_fixedList, HookMask.FIXED_UPDATE);
                RunSystems(ESystemPhase.FIXED_STEP, FIXED_DELTA_TIME);
                SafePoint(runStarts: false);
            }
            _inFixedStep = false;

            _deltaTime = scaled;
            _gameTime += scaled;
            SafePoint();
            RunHook(_updateList, HookMask.UPDATE);
            _pRoutines.Tick();
            RunSystems(ESystemPhase.UPDATE, scaled);
            SafePoint(runStarts: false);
            RunHook(_lateList, HookMask.LATE_UPDATE);
            RunSystems(ESystemPhase.LATE_UPDATE, scaled);
            ProcessDestroys();

            _pOnDraw?.Invoke();

            RunSystems(ESystemPhase.END_OF_FRAME, 0f);
            _pRoutines.TickEndOfFrame();
            ProcessDestroys();
        }
        finally
        {
            _inFixedStep = false;
            _inFrame = false;
        }
    }

    private void RunHook(List<Component> list, int hook)
    {
        _iterating = true;
        _passList = list;
        // The list changes mid-pass only when a component leaves it or comes back (Relist), which keeps _passIndex in step.
        for (_passIndex = 0; _passIndex < list.Count; _passIndex++)
        {
            Component c = list[_passIndex];
            // Nothing runs per frame before its first-frame hook has.
            if (!c._hookEnabled || c._hookDestroyed || !c._hookStarted) continue;
            try
            {
                switch (hook)
                {
                    case HookMask.FIXED_UPDATE: c.OnFixedUpdate(); break;
                    case HookMask.UPDATE: c.OnUpdate(); break;
                    default: c.OnLateUpdate(); break;
                }
            }
            catch (Exception e)
            {
                Log.Error(LOG_TAG + "Exception in " + c.GetType().Name + " of '" + c._pName + "': " + e);
            }
        }
        _passList = null;
        _iterating = false;
    }

    /// <summary>Merges components created since the last safe point and, when asked, runs first-frame hooks that are due.</summary>
    private void SafePoint(bool runStarts = true)
    {
        for (int i = 0; i < _pendingRegister.Count; i++) AddToLists(_pendingRegister[i]);
        _pendingRegister.Clear();
        if (!runStarts) return;
        // Starting one component may create others; those start in the same pass.
        for (int i = 0; i < _toStart.Count; i++)
        {
            Component c = _toStart[i];
            if (c._hookDestroyed || c._hookStarted || !c._hookEnabled) continue;
            c._hookStarted = true;
            c._queuedForStart = false;
            CallHook(c, ELifeHook.START);
        }
        int keep = 0;
        for (int i = 0; i < _toStart.Count; i++)
        {
            Component c = _toStart[i];
            if (c._hookStarted || c._hookDestroyed) continue;
            // Disabled before its first frame: it is queued again when it is next enabled.
            if (!c._hookEnabled)
            {
                c._queuedForStart = false;
                continue;
            }
            _toStart[keep++] = c;
        }
        _toStart.RemoveRange(keep, _toStart.Count - keep);
        for (int i = 0; i < _pendingRegister.Count; i++) AddToLists(_pendingRegister[i]);
        _pendingRegister.Clear();
    }

    private long _nextHookOrder;
    // Live components that have joined each list, in it or not (disabled, idle).
    private int _fixedJoined, _updateJoined, _lateJoined;
    // The per-frame list being walked, and where: Relist keeps the walk in step when the list changes under it.
    private List<Component>? _passList;
    private int _passIndex;

    private void AddToLists(Component c)
    {
        if (c._hookDestroyed || c._hookOrder >= 0) return;
        // Every list is kept in this order, so one that left (disabled, idle) goes back to the place it had.
        c._hookOrder = _nextHookOrder++;
        // Room for every component that has joined, so enabling pooled ones in play allocates nothing.
        if ((c._hookMask & HookMask.FIXED_UPDATE) != 0) _fixedList.EnsureCapacity(++_fixedJoined);
        if ((c._hookMask & HookMask.UPDATE) != 0) _updateList.EnsureCapacity(++_updateJoined);
        if ((c._hookMask & HookMask.LATE_UPDATE) != 0) _lateList.EnsureCapacity(++_lateJoined);
        Relist(c);
    }

    /// <summary>
    /// Puts a component in its per-frame lists while it can run (joined, enabled on an active object, not idle, not
    /// destroyed) and takes it out otherwise, at once: a crowd's pooled figures and idle effects are then not looked
    /// at every frame. In the middle of a pass the walk stays in step, so the pass runs a component whose place is
    /// still ahead and not one whose place lies behind, just as if it had been skipped by a flag.
    /// </summary>
    private void Relist(Component c)
    {
        bool listed = c._hookOrder >= 0 && c._hookEnabled && !c._hookIdle && !c._hookDestroyed;
        if (listed == c._hookListed) return;
        c._hookListed = listed;
        if ((c._hookMask & HookMask.FIXED_UPDATE) != 0) Place(_fixedList, c, listed);
        if ((c._hookMask & HookMask.UPDATE) != 0) Place(_updateList, c, listed);
        if ((c._hookMask & HookMask.LATE_UPDATE) != 0) Place(_lateList, c, listed);
    }

    internal void SetIdle(Component c, bool idle)
    {
        if (c._hookIdle == idle) return;
        c._hookIdle = idle;
        Relist(c);
    }

    private void Place(List<Component> list, Component c, bool insert)
    {
        // Binary search on the join order: a handful of components looked at, not the whole list.
        long order = c._hookOrder;
        int lo = 0, hi = list.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (list[mid]._hookOrder < order) lo = mid + 1; else hi = mid;
        }
        bool walking = ReferenceEquals(list, _passList);
        if (!insert)
        {
            if (lo >= list.Count || list[lo] != c) return;
            list.RemoveAt(lo);
            if (walking && lo <= _passIndex) _passIndex--;
        }
        else
        {
            if (lo < list.Count && list[lo] == c) return;
            list.Insert(lo, c);
            if (walking && lo <= _passIndex) _passIndex++;
        }
    }

    // ---- building and hooks ----------------------------------------------------------------

    /// <summary>
    /// Holds back creation and enable hooks until the scope ends, so a whole tree can be built and
    /// configured first; then each component's hooks run in creation order, as when a scene loads.
    /// </summary>
    public BuildScope BeginBuild()
    {
        _buildDepth++;
        return new BuildScope(this);
    }

    internal void EndBuild()
    {
        if (_buildDepth == 0) return;
        _buildDepth--;
        if (_buildDepth > 0 || _deferredSettle.Count == 0) return;
        // This build's components are taken out before their hooks run. A hook that builds again (adds a
        // configured component) settles only what that build made, at its own end: walking the shared list
        // instead would enable a component whose creation hook is still running.
        if (_settleDepth == _settleBatches.Count) _settleBatches.Add(new List<Component>());
        List<Component> batch = _settleBatches[_settleDepth];
        batch.AddRange(_deferredSettle);
        _deferredSettle.Clear();
        _settleDepth++;
        try
        {
            for (int i = 0; i < batch.Count; i++) SettleComponent(batch[i]);
        }
        finally
        {
            _settleDepth--;
            batch.Clear();
        }
    }

    internal void OnComponentAdded(Component c) => SettleComponent(c);

    internal void SettleHooks(SceneObject obj)
    {
        var comps = obj._pComponentList;
        for (int i = 0; i < comps.Count; i++) SettleComponent(comps[i]);
    }

    internal void SettleHooks(Component c) => SettleComponent(c);

    /// <summary>Brings a component's hooks in line with its object's active flag and its own enabled flag.</summary>
    private void SettleComponent(Component c)
    {
        if (c._hookDestroyed) return;
        if (_buildDepth > 0)
        {
            _deferredSettle.Add(c);
            return;
        }
        SceneObject obj = c._pSceneObject;
        if (obj._pActiveInHierarchy)
        {
            if (!c._hookCreated)
            {
                c._hookCreated = true;
                if (_iterating || _inFrame) _pendingRegister.Add(c); else AddToLists(c);
                CallHook(c, ELifeHook.CREATE);
                if (c._hookDestroyed) return;
            }
            if (obj._pActiveInHierarchy && c._pEnabled && !c._hookEnabled)
            {
                c._hookEnabled = true;
                Relist(c);
                if (!c._hookStarted && !c._queuedForStart)
                {
                    c._queuedForStart = true;
                    _toStart.Add(c);
                }
                CallHook(c, ELifeHook.ENABLE);
            }
            else if (!c._pEnabled && c._hookEnabled)
            {
                c._hookEnabled = false;
                Relist(c);
                CallHook(c, ELifeHook.DISABLE);
            }
        }
        else
        {
            if (c._hookEnabled)
            {
                c._hookEnabled = false;
                Relist(c);
                CallHook(c, ELifeHook.DISABLE);
            }
            c.StopAllRoutines();
        }
    }

    // ---- destruction -----------------------------------------------------------------------

    internal void RequestDestroy(object target)
    {
        if (target is SceneObject o) o._pIsDestroying = true;
        if (_inFrame)
        {
            _pendingDestroy.Add(target);
            return;
        }
        DestroyNow(target);
    }

    private void ProcessDestroys()
    {
        for (int i = 0; i < _pendingDestroy.Count; i++) DestroyNow(_pendingDestroy[i]);
        _pendingDestroy.Clear();
    }

    private void DestroyNow(object target)
    {
        if (target is SceneObject obj)
        {
            if (obj._pIsDestroyed) return;
            DestroyTree(obj);
            obj._pTransform.DetachFromParentForDestroy();
            obj._pRootScene?.RemoveRoot(obj);
        }
        else if (target is Component c && !c._hookDestroyed)
        {
            DestroyComponent(c);
            c._pSceneObject.RemoveComponentEntry(c);
        }
    }

    private void DestroyTree(SceneObject obj)
    {
        obj._pIsDestroying = true;
        var comps = obj._pComponentList;
        for (int i = 0; i < comps.Count; i++) DestroyComponent(comps[i]);
        var children = obj._pTransform._pChildren;
        for (int i = 0; i < children.Count; i++) DestroyTree(children[i]._pSceneObject);
        obj._pIsDestroyed = true;
    }

    private void DestroyComponent(Component c)
    {
        if (c._hookDestroyed) return;
        if (c._hookEnabled)
        {
            c._hookEnabled = false;
            Relist(c);
            CallHook(c, ELifeHook.DISABLE);
        }
        c.StopAllRoutines();
        bool created = c._hookCreated;
        c.MarkDestroyed();
        Relist(c);
        if (c._hookOrder >= 0)
        {
            if ((c._hookMask & HookMask.FIXED_UPDATE) != 0) _fixedJoined--;
            if ((c._hookMask & HookMask.UPDATE) != 0) _updateJoined--;
            if ((c._hookMask & HookMask.LATE_UPDATE) != 0) _lateJoined--;
        }
        if (created) CallHook(c, ELifeHook.DESTROY);
    }

    // ---- scenes ----------------------------------------------------------------------------

    internal void MakePersistent(SceneObject root)
    {
        if (root._pTransform._pParent != null) return;
        _persistentScene.AddRoot(root);
    }

    /// <summary>
    /// Replaces the open scenes: every object not kept alive is destroyed, the scene clock restarts
    /// and <paramref name="build"/> makes the new scene's objects (their hooks run when it returns).
    /// </summary>
    public void LoadScene(string name, Action? build) => OpenScene(name, build, ELoadSceneMode.SINGLE);

    /// <summary>
    /// Loads a scene by name at once: from an open level bundle (<see cref="LevelBundle"/>) when one holds it, else
    /// from the built-in list. False, with an error, when neither knows the name.
    /// </summary>
    public bool LoadScene(string name, ELoadSceneMode mode)
    {
        if (!TryFindBuild(name, out Action? build)) return false;
        OpenScene(name, build, mode);
        return true;
    }

    /// <summary>
    /// Loads a scene by name over the next frames (see <see cref="SceneLoadOperation"/>); none, with an error,
    /// when neither a loaded bundle nor the built-in list knows the name. The build is taken now, so a bundle
    /// unloaded meanwhile still finishes loading.
    /// </summary>
    public SceneLoadOperation? LoadSceneAsync(string name, ELoadSceneMode mode = ELoadSceneMode.SINGLE)
    {
        if (!TryFindBuild(name, out Action? build)) return null;
        var op = new SceneLoadOperation(SceneLoadOperation.EKind.LOAD_SCENE, name, mode, build);
        _sceneOperations.Add(op);
        return op;
    }

    /// <summary>Releases what no scene uses any more, at the start of the next frame.</summary>
    public SceneLoadOperation UnloadUnusedAssets()
    {
        var op = new SceneLoadOperation(SceneLoadOperation.EKind.UNLOAD_UNUSED, "", ELoadSceneMode.ADDITIVE, null) { _stage = 1 };
        _sceneOperations.Add(op);
        return op;
    }

    /// <summary>The first open scene of this name, or none.</summary>
    public Scene? GetLoadedScene(string name)
    {
        for (int i = 0; i < _loadedScenes.Count; i++)
        {
            if (_loadedScenes[i]._pName == name) return _loadedScenes[i];
        }
        return null;
    }

    private bool TryFindBuild(string name, out Action? build)
    {
        if (!string.IsNullOrEmpty(name) && (LevelBundle.TryGetBuild(name, out build) || _pSceneList.TryGetBuild(name, out build))) return true;
        build = null;
        Log.Error(LOG_TAG + "Scene '" + name + "' is neither built in nor in a loaded bundle");
        return false;
    }

    private Scene OpenScene(string name, Action? build, ELoadSceneMode mode)
    {
        if (mode == ELoadSceneMode.SINGLE)
        {
            Scene[] open = _loadedScenes.ToArray();
            _loadedScenes.Clear();
            foreach (Scene old in open) CloseScene(old);
        }
        var scene = new Scene(name, _gameTime) { _pBuild = build };
        _loadedScenes.Add(scene);
        if (mode == ELoadSceneMode.SINGLE) _pActiveScene = scene;
        if (build == null) return scene;
        Scene? outer = _buildingScene;
        _buildingScene = scene;
        try
        {
            using (BeginBuild()) build();
        }
        finally
        {
            _buildingScene = outer;
        }
        return scene;
    }

    private void CloseScene(Scene scene)
    {
        scene._pIsLoaded = false;
        _loadedScenes.Remove(scene);
        for (int i = 0; i < _systems.Count; i++) _systems[i].OnSceneUnloading(scene);
        foreach (SceneObject root in scene._pRoots.ToArray()) DestroyNow(root);
    }

    /// <summary>Closes the open scenes made by <paramref name="build"/>; the active scene passes to the oldest open one left.</summary>
    internal void CloseScenesBuiltBy(Action build)
    {
        for (int i = _loadedScenes.Count - 1; i >= 0; i--)
        {
            if (_loadedScenes[i]._pBuild == build) CloseScene(_loadedScenes[i]);
        }
        if (!_pActiveScene._pIsLoaded)
        {
            if (_loadedScenes.Count == 0) _loadedScenes.Add(new Scene(SceneList.EMPTY, _gameTime));
            _pActiveScene = _loadedScenes[0];
        }
    }

    // One step per operation per frame, at the frame's first safe point: never mid-pass.
    private void AdvanceSceneOperations()
    {
        SceneLoadOperation[] ops = _sceneOperations.ToArray();
        for (int i = 0; i < ops.Length; i++)
        {
            SceneLoadOperation op = ops[i];
            if (op._stage == 0)
            {
                op._stage = 1;
                op._pProgress = 0.5f;
                continue;
            }
            _sceneOperations.Remove(op);
            try
            {
                if (op._kind == SceneLoadOperation.EKind.LOAD_SCENE)
                {
                    op._pScene = OpenScene(op._pSceneName, op._build, op._pMode);
                }
                else
                {
                    _pOnUnloadUnusedAssets?.Invoke();
                    GC.Collect();
                }
            }
            catch (Exception e)
            {
                Log.Error(LOG_TAG + "Exception loading scene '" + op._pSceneName + "': " + e);
            }
            Guard(op.Complete, "scene load completion");
        }
    }

    /// <summary>Every T in the open and the kept-alive scenes, depth first in scene order (the active scene first).</summary>
    public void FindObjectsOfType<T>(List<T> results, bool includeInactive = false) where T : class
    {
        Collect(_pActiveScene, results, includeInactive);
        for (int i = 0; i < _loadedScenes.Count; i++)
        {
            if (_loadedScenes[i] != _pActiveScene) Collect(_loadedScenes[i], results, includeInactive);
        }
        Collect(_persistentScene, results, includeInactive);
    }

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        T? found = FindIn(_pActiveScene, includeInactive);
        for (int i = 0; found == null && i < _loadedScenes.Count; i++)
        {
            if (_loadedScenes[i] != _pActiveScene) found = FindIn(_loadedScenes[i], includeInactive);
        }
        return found ?? FindIn(_persistentScene, includeInactive);

        static T? FindIn(Scene scene, bool includeInactive)
        {
            foreach (SceneObject root in scene._pRoots)
            {
                if (root._pIsDestroyed) continue;
                T? c = root.GetComponentInChildren<T>(includeInactive);
                if (c != null) return c;
            }
            return null;
        }
    }

    private static void Collect<T>(Scene scene, List<T> results, bool includeInactive) where T : class
    {
        var roots = scene._pRoots;
        for (int i = 0; i < roots.Count; i++)
        {
            if (!roots[i]._pIsDestroyed) roots[i].GetComponentsInChildren(results, includeInactive);
        }
    }

    /// <summary>Destroys every object (their hooks run), stops the systems and clears the running engine.</summary>
    public static void Shutdown()
    {
        Engine? e = _pCurrent;
        if (e == null) return;
        try
        {
            e._buildDepth = 0;
            e._deferredSettle.Clear();
            e._settleDepth = 0;
            foreach (Scene scene in e._loadedScenes.ToArray())
            {
                foreach (SceneObject root in scene._pRoots.ToArray()) e.DestroyNow(root);
            }
            e._sceneOperations.Clear();
            foreach (SceneObject root in e._persistentScene._pRoots.ToArray()) e.DestroyNow(root);
            e._pRoutines.StopAll();
            e.RunSystems(ESystemPhase.SHUTDOWN, 0f);
        }
        finally
        {
            _pCurrent = null;
        }
    }

    private static void Guard(Action action, string what)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            Log.Error(LOG_TAG + "Exception in " + what + ": " + e);
        }
    }

    private enum ELifeHook
    {
        CREATE,
        ENABLE,
        START,
        DISABLE,
        DESTROY,
    }

    // A switch rather than a delegate, so enabling and disabling allocate nothing.
    private static void CallHook(Component c, ELifeHook hook)
    {
        try
        {
            switch (hook)
            {
                case ELifeHook.CREATE: c.OnCreate(); break;
                case ELifeHook.ENABLE: c.OnEnable(); break;
                case ELifeHook.START: c.OnStart(); break;
                case ELifeHook.DISABLE: c.OnDisable(); break;
                default: c.OnDestroy(); break;
            }
        }
        catch (Exception e)
        {
            Log.Error(LOG_TAG + "Exception in " + c.GetType().Name + ".On" + hook.ToString()[0] + hook.ToString()[1..].ToLowerInvariant() + " of '" + c._pName + "': " + e);
        }
    }

    private enum ESystemPhase
    {
        FIXED_STEP,
        UPDATE,
        LATE_UPDATE,
        END_OF_FRAME,
        SHUTDOWN,
    }

    // Every phase guarded alike, so one failing system is logged and the frame goes on; a switch,
    // not a lambda, so passing the frame time allocates nothing.
    private void RunSystems(ESystemPhase phase, float deltaTime)
    {
        IEngineSystem[] pass = _systemPass;
        for (int i = 0; i < pass.Length; i++)
        {
            IEngineSystem s = pass[i];
            try
            {
                switch (phase)
                {
                    case ESystemPhase.FIXED_STEP: s.OnFixedStep(deltaTime); break;
                    case ESystemPhase.UPDATE: s.OnUpdate(deltaTime); break;
                    case ESystemPhase.LATE_UPDATE: s.OnLateUpdate(deltaTime); break;
                    case ESystemPhase.END_OF_FRAME: s.OnEndOfFrame(); break;
                    default: s.OnShutdown(); break;
                }
            }
            catch (Exception e)
            {
                Log.Error(LOG_TAG + "Exception in system " + s.GetType().Name + ": " + e);
            }
        }
    }
}

/// <summary>Ends a build started by <see cref="Engine.BeginBuild"/>.</summary>
public readonly struct BuildScope : IDisposable
{
    private readonly Engine _engine;

    internal BuildScope(Engine engine) => _engine = engine;

    public void Dispose() => _engine?.EndBuild();
}
