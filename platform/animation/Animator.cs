namespace Tilezoo.Platform;

/// <summary>
/// Runs an <see cref="AnimatorController"/> on a scene object: parameters set by name (or by the id
/// from <see cref="StringToHash"/>), a current state whose time advances each frame, transitions on
/// conditions and exit times, state enter/exit hooks and animation events. There are no clips to
/// sample: the renderer reads the current state, its normalised time, the transition and the
/// parameter values and turns them into procedural motion. Updated by <see cref="AnimatorSystem"/>
/// after the components' per-frame hooks, so values set in a frame are seen that frame.
/// </summary>
public sealed class Animator : Component
{
    private const string LOG_TAG = "[Animator] ";

    /// <summary>The description to run. Set before the object starts, or through <see cref="_pController"/>.</summary>
    public AnimatorController? _controller;

    /// <summary>Multiplies the speed of every state.</summary>
    public float _speed = 1f;

    /// <summary>Advance on unscaled time (UI animators that play while the game is paused).</summary>
    public bool _unscaledTime;

    /// <summary>Whether the animation moves the object itself; the renderer and movement code read it.</summary>
    public bool _applyRootMotion;

    private AnimatorController? _bound;
    private float[] _values = Array.Empty<float>();
    private int[] _triggerSerials = Array.Empty<int>();
    private HashSet<string>? _warned;
    private readonly List<IAnimationEventReceiver> _receivers = new();
    private AnimatorState? _current;
    private AnimatorState? _next;
    private float _stateTime;
    private float _nextStateTime;
    private float _transitionTime;
    private float _transitionDuration;
    private bool _entered;
    private Action<Animator, AnimatorState>? _onStateEnter;
    private Action<Animator, AnimatorState>? _onStateExit;
    private Action<Animator, string>? _onAnimationEvent;

    // ---- what the renderer and the game read -------------------------------------------------

    public AnimatorController? _pController
    {
        get => _controller;
        set
        {
            _controller = value;
            Bind();
        }
    }

    /// <summary>The current state (the default one before the first update); none without a description.</summary>
    public AnimatorState? _pCurrentState
    {
        get
        {
            Bind();
            return _current ?? _controller?._pDefaultState;
        }
    }

    public string _pCurrentStateName => _pCurrentState?._pName ?? "";

    /// <summary>How far the current state has played: 0 at its start, 1 after one pass, above 1 after loops.</summary>
    public float _pNormalizedTime => Normalized(_pCurrentState, _stateTime);

    /// <summary>Seconds spent in the current state.</summary>
    public float _pStateTime => _stateTime;

    /// <summary>True while cross-fading into <see cref="_pNextState"/>.</summary>
    public bool _pIsInTransition => _next != null;

    public AnimatorState? _pNextState => _next;

    public string _pNextStateName => _next?._pName ?? "";

    public float _pNextNormalizedTime => Normalized(_next, _nextStateTime);

    /// <summary>0 at the start of the cross-fade, 1 at its end; 0 when not in transition.</summary>
    public float _pTransitionProgress => _next == null || _transitionDuration <= 0f ? 0f : Math.Clamp(_transitionTime / _transitionDuration, 0f, 1f);

    public bool IsInState(string stateName) => _pCurrentStateName == stateName;

    /// <summary>Raised after a state became current or a transition into it began.</summary>
    public event Action<Animator, AnimatorState> _pOnStateEnter
    {
        add => _onStateEnter += value;
        remove => _onStateEnter -= value;
    }

    /// <summary>Raised when a state is left.</summary>
    public event Action<Animator, AnimatorState> _pOnStateExit
    {
        add => _onStateExit += value;
        remove => _onStateExit -= value;
    }

    /// <summary>Raised for every animation event, after the receivers on the object got it.</summary>
    public event Action<Animator, string> _pOnAnimationEvent
    {
        add => _onAnimationEvent += value;
        remove => _onAnimationEvent -= value;
    }

    /// <summary>A stable id for a parameter name (FNV-1a of its characters), the same in every run.</summary>
    public static int StringToHash(string name)
    {
        unchecked
        {
            uint h = 2166136261;
            for (int i = 0; i < name.Length; i++)
            {
                h ^= name[i];
                h *= 16777619;
            }
            return (int)h;
        }
    }

    // ---- parameters --------------------------------------------------------------------------

    public void SetFloat(string name, float value) => Set(Slot(name, AnimatorParameter.EType.FLOAT), value, name);

    public void SetFloat(int id, float value) => Set(Slot(id, AnimatorParameter.EType.FLOAT), value, null);

    public float GetFloat(string name) => Get(Slot(name, AnimatorParameter.EType.FLOAT));

    public float GetFloat(int id) => Get(Slot(id, AnimatorParameter.EType.FLOAT));

    public void SetInteger(string name, int value) => Set(Slot(name, AnimatorParameter.EType.INT), value, name);

    public void SetInteger(int id, int value) => Set(Slot(id, AnimatorParameter.EType.INT), value, null);

    public int GetInteger(string name) => (int)Get(Slot(name, AnimatorParameter.EType.INT));

    public int GetInteger(int id) => (int)Get(Slot(id, AnimatorParameter.EType.INT));

    public void SetBool(string name, bool value) => Set(Slot(name, AnimatorParameter.EType.BOOL), value ? 1f : 0f, name);

    public void SetBool(int id, bool value) => Set(Slot(id, AnimatorParameter.EType.BOOL), value ? 1f : 0f, null);

    public bool GetBool(string name) => Get(Slot(name, AnimatorParameter.EType.BOOL)) != 0f;

    public bool GetBool(int id) => Get(Slot(id, AnimatorParameter.EType.BOOL)) != 0f;

    /// <summary>Sets a trigger; it stays set until a transition that tests it fires, or it is reset.</summary>
    public void SetTrigger(string name) => Fire(Slot(name, AnimatorParameter.EType.TRIGGER), name);

    public void SetTrigger(int id) => Fire(Slot(id, AnimatorParameter.EType.TRIGGER), null);

    /// <summary>
    /// How many times trigger <paramref name="index"/> of the description was set. A transition may use a
    /// trigger up before a reader looks at it, so one-shot readers watch this count instead of the value.
    /// </summary>
    internal int GetTriggerSerial(int index)
    {
        Bind();
        return index >= 0 && index < _triggerSerials.Length ? _triggerSerials[index] : 0;
    }

    private void Fire(int slot, string? name)
    {
        Set(slot, 1f, name);
        if (slot >= 0) _triggerSerials[slot]++;
    }

    public void ResetTrigger(string name) => Set(Slot(name, AnimatorParameter.EType.TRIGGER), 0f, name);

    public void ResetTrigger(int id) => Set(Slot(id, AnimatorParameter.EType.TRIGGER), 0f, null);

    public bool GetTrigger(string name) => Get(Slot(name, AnimatorParameter.EType.TRIGGER)) != 0f;

    /// <summary>The raw value of parameter <paramref name="index"/> of the description (bools and triggers 0 or 1).</summary>
    public float GetParameterValue(int index)
    {
        Bind();
        return index >= 0 && index < _values.Length ? _values[index] : 0f;
    }

    private int Slot(string name, AnimatorParameter.EType type)
    {
        Bind();
        int slot = _controller?.ParameterIndex(name ?? "") ?? -1;
        return Check(slot, type, name ?? "");
    }

    private int Slot(int id, AnimatorParameter.EType type)
    {
        Bind();
        int slot = _controller?.ParameterIndex(id) ?? -1;
        return Check(slot, type, slot < 0 ? "id " + id : "");
    }

    private int Check(int slot, AnimatorParameter.EType type, string label)
    {
        if (slot < 0)
        {
            WarnOnce(label, "has no parameter '" + label + "'");
            return -1;
        }
        AnimatorParameter p = _controller!._pParameters[slot];
        // A trigger may be read as a bool; anything else must match.
        if (p._pType == type || (type == AnimatorParameter.EType.BOOL && p._pType == AnimatorParameter.EType.TRIGGER)) return slot;
        WarnOnce(p._pName, "parameter '" + p._pName + "' is a " + p._pType + ", not a " + type);
        return -1;
    }

    private void Set(int slot, float value, string? name)
    {
        if (slot < 0) return;
        if (!float.IsFinite(value))
        {
            WarnOnce(name ?? _controller!._pParameters[slot]._pName, "ignored a non-finite value");
            return;
        }
        _values[slot] = value;
    }

    private float Get(int slot) => slot < 0 ? 0f : _values[slot];

    private void WarnOnce(string key, string message)
    {
        _warned ??= new HashSet<string>(StringComparer.Ordinal);
        if (!_warned.Add(key)) return;
        Log.Warning(LOG_TAG + "'" + _pName + "' " + message);
    }

    /// <summary>Takes up a new description: parameters back to their defaults, state back to the default.</summary>
    private void Bind()
    {
        if (ReferenceEquals(_bound, _controller)) return;
        _bound = _controller;
        // Indexed as it is taken up rather than at its first transition, which may come in the middle of play.
        _controller?.EnsureIndexed();
        int n = _controller?._pParameters.Count ?? 0;
        _values = n == 0 ? Array.Empty<float>() : new float[n];
        _triggerSerials = n == 0 ? Array.Empty<int>() : new int[n];
        for (int i = 0; i < n; i++) _values[i] = _controller!._pParameters[i]._pDefault;
        _current = null;
        _next = null;
        _stateTime = _nextStateTime = _transitionTime = 0f;
        _entered = false;
    }

    // ---- playing -----------------------------------------------------------------------------

    /// <summary>Jumps straight to a state (no transition), at this normalised time.</summary>
    public void Play(string stateName, float normalizedTime = 0f)
    {
        Bind();
        AnimatorState? target = _controller?.FindState(stateName);
        if (target == null)
        {
            WarnOnce("state:" + stateName, "has no state '" + stateName + "' to play");
            return;
        }
        EnsureEntered();
        AnimatorState? old = _current;
        AnimatorState? pending = _next;
        _next = null;
        if (pending != null) RaiseExit(pending);
        if (old != null) RaiseExit(old);
        _current = target;
        _stateTime = (float.IsFinite(normalizedTime) ? Math.Max(0f, normalizedTime) : 0f) * target._pLength;
        RaiseEnter(target);
    }

    protected internal override void OnEnable()
    {
        // Like a freshly loaded object, a re-enabled animator starts again from its default state.
        Bind();
        _current = null;
        _next = null;
        _stateTime = _nextStateTime = _transitionTime = 0f;
        _entered = false;
        AnimatorSystem.Of(_pSceneObject._pEngine).Register(this);
    }

    protected internal override void OnDisable() => AnimatorSystem.Of(_pSceneObject._pEngine).Unregister(this);

    private void EnsureEntered()
    {
        if (_entered) return;
        _entered = true;
        _current = _controller?._pDefaultState;
        _stateTime = 0f;
        if (_current != null) RaiseEnter(_current);
    }

    /// <summary>One frame: time moves on, events fire, and at most one transition starts or ends.</summary>
    internal void Tick(float gameDelta, float unscaledDelta)
    {
        Bind();
        if (_controller == null) return;
        EnsureEntered();
        if (_current == null) return;
        float dt = (_unscaledTime ? unscaledDelta : gameDelta) * (float.IsFinite(_speed) ? _speed : 1f);

        AnimatorState current = _current;
        float before = _stateTime;
        _stateTime += dt * current._pSpeed;
        FireEvents(current, before, _stateTime);
        if (_current != current || !_pIsActiveAndEnabled) return;

        if (_next != null)
        {
            AnimatorState next = _next;
            float nextBefore = _nextStateTime;
            _nextStateTime += dt * next._pSpeed;
            FireEvents(next, nextBefore, _nextStateTime);
            if (_next != next) return;
            _transitionTime += dt;
            if (_transitionTime >= _transitionDuration) FinishTransition();
            return;
        }
        TryTransition(current);
    }

    private void TryTransition(AnimatorState current)
    {
        List<AnimatorTransition> any = _controller!.AnyStateTransitions;
        for (int i = 0; i < any.Count; i++)
        {
            AnimatorTransition t = any[i];
            if (t._pTo == current && !t._pCanTransitionToSelf) continue;
            if (Passes(t, current)) { Begin(t); return; }
        }
        List<AnimatorTransition> own = _controller.TransitionsFrom(current);
        for (int i = 0; i < own.Count; i++)
        {
            if (Passes(own[i], current)) { Begin(own[i]); return; }
        }
    }

    private bool Passes(AnimatorTransition t, AnimatorState current)
    {
        if (t._pHasExitTime && Normalized(current, _stateTime) < t._pExitTime) return false;
        int[] slots = t._parameterSlots;
        if (slots.Length != t._pConditions.Count) return false;
        for (int i = 0; i < slots.Length; i++)
        {
            int slot = slots[i];
            if (slot < 0) return false;
            float v = _values[slot];
            AnimatorCondition c = t._pConditions[i];
            bool ok = c._pMode switch
            {
                AnimatorCondition.EMode.IF => v != 0f,
                AnimatorCondition.EMode.IF_NOT => v == 0f,
                AnimatorCondition.EMode.GREATER => v > c._pThreshold,
                AnimatorCondition.EMode.LESS => v < c._pThreshold,
                AnimatorCondition.EMode.EQUALS => v == c._pThreshold,
                _ => v != c._pThreshold,
            };
            if (!ok) return false;
        }
        return true;
    }

    private void Begin(AnimatorTransition t)
    {
        // The triggers that let it fire are used up.
        int[] slots = t._parameterSlots;
        for (int i = 0; i < slots.Length; i++)
        {
            if (_controller!._pParameters[slots[i]]._pType == AnimatorParameter.EType.TRIGGER) _values[slots[i]] = 0f;
        }
        if (t._pDuration <= 0f)
        {
            AnimatorState old = _current!;
            _current = t._pTo;
            _stateTime = 0f;
            RaiseExit(old);
            RaiseEnter(t._pTo);
            return;
        }
        _next = t._pTo;
        _nextStateTime = 0f;
        _transitionTime = 0f;
        _transitionDuration = t._pDuration;
        RaiseEnter(t._pTo);
    }

    private void FinishTransition()
    {
        AnimatorState old = _current!;
        _current = _next;
        _stateTime = _nextStateTime;
        _next = null;
        _transitionTime = 0f;
        RaiseExit(old);
    }

    private static float Normalized(AnimatorState? state, float time)
    {
        if (state == null) return 0f;
        if (state._pLength <= 0f) return 1f;
        return time / state._pLength;
    }

    /// <summary>Events whose point lies in (before, after] of the state's time; a looping state passes each point once per loop.</summary>
    private void FireEvents(AnimatorState state, float before, float after)
    {
        List<AnimationEvent> events = state._pEvents;
        if (events.Count == 0 || after <= before || state._pLength <= 0f) return;
        float a = before / state._pLength;
        float b = after / state._pLength;
        if (!state._pLoop)
        {
            for (int i = 0; i < events.Count; i++)
            {
                float at = events[i]._pNormalizedTime;
                if ((at > a || (a == 0f && at == 0f)) && at <= b) Dispatch(events[i]._pName);
            }
            return;
        }
        int firstLoop = (int)MathF.Floor(a);
        int lastLoop = (int)MathF.Floor(b);
        for (int loop = firstLoop; loop <= lastLoop; loop++)
        {
            for (int i = 0; i < events.Count; i++)
            {
                float at = loop + events[i]._pNormalizedTime;
                if ((at > a || (a == 0f && at == 0f)) && at <= b) Dispatch(events[i]._pName);
            }
        }
    }

    private void Dispatch(string eventName)
    {
        _receivers.Clear();
        _pSceneObject.GetComponents(_receivers);
        for (int i = 0; i < _receivers.Count; i++)
        {
            try
            {
                _receivers[i].OnAnimationEvent(eventName);
            }
            catch (Exception e)
            {
                Log.Error(LOG_TAG + "'" + _pName + "' event '" + eventName + "' failed: " + e);
            }
        }
        _receivers.Clear();
        Guarded(_onAnimationEvent, eventName);
    }

    private void RaiseEnter(AnimatorState state)
    {
        List<AnimatorStateBehaviour> behaviours = state._pBehaviours;
        for (int i = 0; i < behaviours.Count; i++)
        {
            try { behaviours[i].OnStateEnter(this, state); }
            catch (Exception e) { Log.Error(LOG_TAG + "'" + _pName + "' enter hook of '" + state._pName + "' failed: " + e); }
        }
        try { _onStateEnter?.Invoke(this, state); }
        catch (Exception e) { Log.Error(LOG_TAG + "'" + _pName + "' state enter handler failed: " + e); }
    }

    private void RaiseExit(AnimatorState state)
    {
        List<AnimatorStateBehaviour> behaviours = state._pBehaviours;
        for (int i = 0; i < behaviours.Count; i++)
        {
            try { behaviours[i].OnStateExit(this, state); }
            catch (Exception e) { Log.Error(LOG_TAG + "'" + _pName + "' exit hook of '" + state._pName + "' failed: " + e); }
        }
        try { _onStateExit?.Invoke(this, state); }
        catch (Exception e) { Log.Error(LOG_TAG + "'" + _pName + "' state exit handler failed: " + e); }
    }

    private void Guarded(Action<Animator, string>? handler, string eventName)
    {
        try { handler?.Invoke(this, eventName); }
        catch (Exception e) { Log.Error(LOG_TAG + "'" + _pName + "' event handler for '" + eventName + "' failed: " + e); }
    }
}
