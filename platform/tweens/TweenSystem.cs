namespace Tilezoo.Platform;

/// <summary>
/// Runs every tween once per frame, after the components' per-frame hooks and the routines. Tween
/// and sequence objects come from two pools made up front, so a steady frame allocates nothing;
/// a pool that runs dry grows (and says so once). Tweens made during the frame start next frame.
/// </summary>
public sealed class TweenSystem : IEngineSystem
{
    public const int DEFAULT_TWEEN_CAPACITY = 200;
    public const int DEFAULT_SEQUENCE_CAPACITY = 50;

    private const string LOG_TAG = "[TweenSystem] ";

    private readonly List<TweenCore> _active = new(DEFAULT_TWEEN_CAPACITY);
    private readonly List<TweenCore> _freeTweens = new(DEFAULT_TWEEN_CAPACITY);
    private readonly List<TweenCore> _freeSequences = new(DEFAULT_SEQUENCE_CAPACITY);
    private int _tweenCapacity;
    private int _sequenceCapacity;
    private int _tweensMade;
    private int _sequencesMade;
    private bool _updating;
    private bool _needsCompact;
    private int _lostTargetsThisFrame;
    private bool _warnedTweenGrowth;
    private bool _warnedSequenceGrowth;

    public TweenSystem(int tweenCapacity = DEFAULT_TWEEN_CAPACITY, int sequenceCapacity = DEFAULT_SEQUENCE_CAPACITY)
    {
        SetCapacity(tweenCapacity, sequenceCapacity);
    }

    /// <summary>The tween system of an engine, added on first use.</summary>
    public static TweenSystem Of(Engine engine) => engine.GetOrAddSystem(static () => new TweenSystem());

    public ESystemOrder _pOrder => ESystemOrder.TWEENS;

    /// <summary>Tweens and sequences running or waiting (not those inside sequences).</summary>
    public int _pActiveCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _active.Count; i++)
            {
                if (!_active[i]._killed && _active[i]._parent == null) n++;
            }
            return n;
        }
    }

    public int _pTweenCapacity => _tweenCapacity;

    public int _pSequenceCapacity => _sequenceCapacity;

    /// <summary>Tween objects made so far; it stops growing once the pools hold enough.</summary>
    public int _pObjectsMade => _tweensMade + _sequencesMade;

    /// <summary>Makes sure this many tweens and sequences can run at once without allocating.</summary>
    public void SetCapacity(int tweens, int sequences)
    {
        if (tweens < 1 || sequences < 1)
        {
            Log.Warning(LOG_TAG + "Capacity " + tweens + "/" + sequences + " raised to at least 1 each");
            tweens = Math.Max(tweens, 1);
            sequences = Math.Max(sequences, 1);
        }
        _tweenCapacity = Math.Max(_tweenCapacity, tweens);
        _sequenceCapacity = Math.Max(_sequenceCapacity, sequences);
        if (_active.Capacity < _tweenCapacity + _sequenceCapacity) _active.Capacity = _tweenCapacity + _sequenceCapacity;
        while (_tweensMade < _tweenCapacity) _freeTweens.Add(Make(false));
        while (_sequencesMade < _sequenceCapacity) _freeSequences.Add(Make(true));
    }

    private TweenCore Make(bool sequence)
    {
        var core = new TweenCore(this, sequence);
        core.Reset();
        if (sequence) _sequencesMade++; else _tweensMade++;
        return core;
    }

    internal TweenCore Rent(bool sequence)
    {
        List<TweenCore> free = sequence ? _freeSequences : _freeTweens;
        if (free.Count == 0 && _needsCompact && !_updating) Compact();
        TweenCore core;
        if (free.Count > 0)
        {
            core = free[^1];
            free.RemoveAt(free.Count - 1);
        }
        else
        {
            core = Make(sequence);
            if (sequence)
            {
                _sequenceCapacity++;
                if (!_warnedSequenceGrowth) Log.Warning(LOG_TAG + "More sequences than the capacity at once; growing past " + (_sequenceCapacity - 1));
                _warnedSequenceGrowth = true;
            }
            else
            {
                _tweenCapacity++;
                if (!_warnedTweenGrowth) Log.Warning(LOG_TAG + "More tweens than the capacity at once; growing past " + (_tweenCapacity - 1));
                _warnedTweenGrowth = true;
            }
        }
        core._inUse = true;
        _active.Add(core);
        return core;
    }

    // ---- the frame ---------------------------------------------------------------------------

    void IEngineSystem.OnUpdate(float deltaTime)
    {
        float unscaled = Time._pUnscaledDeltaTime;
        _updating = true;
        try
        {
            int count = _active.Count;
            for (int i = 0; i < count; i++)
            {
                TweenCore c = _active[i];
                if (c._killed || c._parent != null || c._paused || c._completed) continue;
                c.Tick(c._unscaled ? unscaled : deltaTime);
            }
        }
        finally
        {
            _updating = false;
        }
        Compact();
        if (_lostTargetsThisFrame > 0)
        {
            Log.Warning(LOG_TAG + "Stopped " + _lostTargetsThisFrame + " tween(s) whose target was destroyed");
            _lostTargetsThisFrame = 0;
        }
    }

    void IEngineSystem.OnSceneUnloading(Scene scene)
    {
        // Leaving a scene is the normal end of its tweens: they go without a word.
        for (int i = 0; i < _active.Count; i++)
        {
            TweenCore c = _active[i];
            if (!c._killed && c._parent == null && InScene(c, scene)) Kill(c, false);
        }
    }

    void IEngineSystem.OnShutdown()
    {
        for (int i = 0; i < _active.Count; i++)
        {
            TweenCore c = _active[i];
            if (!c._killed && c._parent == null) MarkKilled(c);
        }
        Compact();
    }

    private static bool InScene(TweenCore c, Scene scene)
    {
        if (c._target is Transform t && t._pSceneObject._pScene == scene) return true;
        if (c._target is Component comp && !comp._pIsDestroyed && comp._pSceneObject._pScene == scene) return true;
        if (!c._isSequence) return false;
        for (int i = 0; i < c._children!.Count; i++)
        {
            if (InScene(c._children[i], scene)) return true;
        }
        return false;
    }

    /// <summary>Whether a tween may still touch its target: destroyed scene objects and components stop it.</summary>
    internal static bool IsAlive(object? target) => target switch
    {
        null => true,
        Transform t => !t._pSceneObject._pIsDestroyed,
        Component c => !c._pIsDestroyed,
        SceneObject o => !o._pIsDestroyed,
        _ => true,
    };

    internal void StopForLostTarget(TweenCore c)
    {
        CountLostTarget();
        Kill(c, false);
    }

    internal void CountLostTarget() => _lostTargetsThisFrame++;

    /// <summary>A tween moved into a sequence: the running list drops it at the next compaction.</summary>
    internal void MarkNeedsCompact() => _needsCompact = true;

    // ---- killing -----------------------------------------------------------------------------

    internal void Kill(TweenCore c, bool complete)
    {
        if (c._killed || !c._inUse) return;
        // Completing onto a destroyed object would only touch what is gone.
        if (complete && IsAlive(c._target)) c.CompleteNow();
        if (c._killed) return;
        Action? onKill = c._onKill;
        MarkKilled(c);
        c.Invoke(onKill, "kill");
    }

    private void MarkKilled(TweenCore c)
    {
        c._killed = true;
        // Bumping the generation turns every handle to this use stale at once.
        c._generation++;
        _needsCompact = true;
        if (!c._isSequence) return;
        for (int i = 0; i < c._children!.Count; i++)
        {
            TweenCore child = c._children[i];
            if (!child._killed) MarkKilled(child);
        }
    }

    /// <summary>Kills every tween acting on <paramref name="target"/> (sequences holding one included); returns how many.</summary>
    public int Kill(object? target, bool complete = false)
    {
        if (target == null) return 0;
        int n = 0;
        // Completion callbacks may add tweens; those are not looked at.
        int count = _active.Count;
        for (int i = 0; i < count; i++)
        {
            TweenCore c = _active[i];
            if (c._killed || c._parent != null || !c.ActsOn(target)) continue;
            Kill(c, complete);
            n++;
        }
        return n;
    }

    public int KillAll(bool complete = false)
    {
        int n = 0;
        int count = _active.Count;
        for (int i = 0; i < count; i++)
        {
            TweenCore c = _active[i];
            if (c._killed || c._parent != null) continue;
            Kill(c, complete);
            n++;
        }
        return n;
    }

    /// <summary>True when a running (or kept) tween acts on <paramref name="target"/>.</summary>
    public bool IsTweening(object? target)
    {
        if (target == null) return false;
        for (int i = 0; i < _active.Count; i++)
        {
            TweenCore c = _active[i];
            if (!c._killed && c._parent == null && !c._completed && c.ActsOn(target)) return true;
        }
        return false;
    }

    /// <summary>Drops finished entries from the running list and gives their objects back to the pools.</summary>
    private void Compact()
    {
        if (!_needsCompact) return;
        _needsCompact = false;
        int keep = 0;
        for (int i = 0; i < _active.Count; i++)
        {
            TweenCore c = _active[i];
            if (!c._inUse) continue; // recycled with its sequence in this pass
            if (c._parent != null && !c._killed) continue; // owned by its sequence now
            if (c._killed)
            {
                if (c._parent == null) Recycle(c);
                continue;
            }
            _active[keep++] = c;
        }
        if (keep < _active.Count) _active.RemoveRange(keep, _active.Count - keep);
    }

    private void Recycle(TweenCore c)
    {
        if (c._isSequence)
        {
            for (int i = 0; i < c._children!.Count; i++) Recycle(c._children[i]);
        }
        c.Reset();
        (c._isSequence ? _freeSequences : _freeTweens).Add(c);
    }
}
