using System.Collections;

namespace Tilezoo.Platform;

/// <summary>
/// Behaviour attached to a scene object. The engine calls the hooks in the order written in
/// <see cref="Engine"/>: created (first time the object is active), enabled, first frame, per physics
/// step, per frame, after update, disabled, destroyed, and the trigger hooks of colliders on the
/// same object. Override only what is needed; hooks that are not overridden cost nothing per frame.
/// </summary>
public abstract class Component
{
    private SceneObject? _owner;
    private Transform? _transform;
    private bool _enabled = true;
    private List<Routine>? _routines;

    internal bool _hookCreated;
    internal bool _hookEnabled;
    internal bool _hookStarted;
    internal bool _queuedForStart;
    internal bool _hookDestroyed;
    internal int _hookMask;
    // Where the component stands in the engine's per-frame lists (the order it joined them); -1 before it has.
    internal long _hookOrder = -1;
    internal bool _hookIdle;
    // Whether it is in those lists now (see Engine.Relist).
    internal bool _hookListed;

    public SceneObject _pSceneObject => _owner ?? throw new InvalidOperationException("[Component] " + GetType().Name + " is not attached to a scene object");

    // Kept here as well as on the object: a component's per-frame work reaches its transform without a look at the object.
    public Transform _pTransform => _transform ?? throw new InvalidOperationException("[Component] " + GetType().Name + " is not attached to a scene object");

    public string _pName => _owner?._pName ?? GetType().Name;

    public string _pTag => _pSceneObject._pTag;

    /// <summary>Whether the component wants to run; it runs only while its object is active too.</summary>
    public bool _pEnabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_owner != null && !_hookDestroyed) _owner._pEngine.SettleHooks(this);
        }
    }

    /// <summary>Enabled and on an active object: its per-frame hooks run.</summary>
    public bool _pIsActiveAndEnabled => _hookEnabled;

    public bool _pIsDestroyed => _hookDestroyed;

    /// <summary>True for a live component; false for none or a destroyed one.</summary>
    public static bool Exists(Component? component) => component != null && !component._hookDestroyed;

    public T? GetComponent<T>() where T : class => _pSceneObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => _pSceneObject.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => _pSceneObject.GetComponentInParent<T>(includeInactive);

    public bool CompareTag(string tag) => _pSceneObject._pTag == tag;

    public override string ToString() => _pName + " (" + GetType().Name + ")";

    // ---- hooks -----------------------------------------------------------------------------

    protected internal virtual void OnCreate() { }

    protected internal virtual void OnEnable() { }

    protected internal virtual void OnStart() { }

    protected internal virtual void OnFixedUpdate() { }

    protected internal virtual void OnUpdate() { }

    protected internal virtual void OnLateUpdate() { }

    protected internal virtual void OnDisable() { }

    protected internal virtual void OnDestroy() { }

    /// <summary>Another collider entered a trigger on this object, or this object's trigger entered another.</summary>
    protected internal virtual void OnTriggerEnter(Collider other) { }

    protected internal virtual void OnTriggerStay(Collider other) { }

    protected internal virtual void OnTriggerExit(Collider other) { }

    /// <summary>Left out of the per-frame hooks (physics step, frame, after update) until it wakes: see <see cref="SetIdle"/>.</summary>
    public bool _pIsIdle => _hookIdle;

    /// <summary>
    /// With nothing to do per frame, a component can go idle: its per-frame hooks are not called, and the engine
    /// does not even look at it, until it wakes (<paramref name="idle"/> false) when it has work again. Waking puts it
    /// back at its place in the frame: woken during a pass, it still runs in that pass if its place comes later.
    /// The other hooks (enable, disable, destroy, triggers, routines) are not affected.
    /// </summary>
    protected void SetIdle(bool idle)
    {
        if (_owner == null)
        {
            _hookIdle = idle;
            return;
        }
        _owner._pEngine.SetIdle(this, idle);
    }

    // ---- routines --------------------------------------------------------------------------

    /// <summary>
    /// Runs a routine after this frame's updates. It may yield null (next frame), a
    /// <see cref="WaitForSeconds"/>, <see cref="WaitForRealSeconds"/>, <see cref="WaitForEndOfFrame"/>,
    /// <see cref="WaitUntil"/>, another IEnumerator (run to its end) or a <see cref="Routine"/>.
    /// It stops when the object is deactivated or destroyed. Returns no handle when nothing was started.
    /// </summary>
    public Routine? StartRoutine(IEnumerator routine)
    {
        if (routine == null) return null;
        if (!_hookEnabled && !(_owner?._pActiveInHierarchy ?? false))
        {
            Log.Warning("[Component] Routine not started: '" + _pName + "' is inactive");
            return null;
        }
        Routine r = _pSceneObject._pEngine._pRoutines.Start(this, routine);
        (_routines ??= new List<Routine>()).Add(r);
        return r;
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine is not { } r || r._pOwner != this) return;
        r.Stop();
    }

    /// <summary>
    /// Makes room for <paramref name="count"/> routines of this component running at once (its own list and
    /// the engine's states), so the first ones it starts in play allocate nothing: for pooled objects woken
    /// before play.
    /// </summary>
    public void ReserveRoutines(int count)
    {
        if (count <= 0) return;
        (_routines ??= new List<Routine>(count)).EnsureCapacity(count);
        _pSceneObject._pEngine._pRoutines.Reserve(count);
    }

    public void StopAllRoutines()
    {
        if (_routines == null) return;
        for (int i = 0; i < _routines.Count; i++) _routines[i].Stop();
        _routines.Clear();
    }

    internal void ForgetRoutine(Routine routine) => _routines?.Remove(routine);

    // ---- engine side -----------------------------------------------------------------------

    internal void AttachTo(SceneObject owner)
    {
        _owner = owner;
        _transform = owner._pTransform;
        _hookMask = HookMask.For(GetType());
    }

    internal void MarkDestroyed() => _hookDestroyed = true;
}
