namespace Tilezoo.Platform;

/// <summary>
/// A handle to a running tween or sequence. Tween objects are recycled, so a handle remembers which
/// use of the object it belongs to: once its tween has finished or been killed the handle goes
/// stale and every call on it does nothing, so it can never reach the tween that reuses the object.
/// Setters return the handle for chaining. The default handle is stale.
/// </summary>
public readonly struct Tween : IEquatable<Tween>
{
    private const string LOG_TAG = "[Tween] ";

    public enum EEase
    {
        LINEAR,
        IN_SINE, OUT_SINE, IN_OUT_SINE,
        IN_QUAD, OUT_QUAD, IN_OUT_QUAD,
        IN_CUBIC, OUT_CUBIC, IN_OUT_CUBIC,
        IN_QUART, OUT_QUART, IN_OUT_QUART,
        IN_QUINT, OUT_QUINT, IN_OUT_QUINT,
        IN_EXPO, OUT_EXPO, IN_OUT_EXPO,
        IN_CIRC, OUT_CIRC, IN_OUT_CIRC,
        IN_BACK, OUT_BACK, IN_OUT_BACK,
        IN_ELASTIC, OUT_ELASTIC, IN_OUT_ELASTIC,
        IN_BOUNCE, OUT_BOUNCE, IN_OUT_BOUNCE,
    }

    public enum ELoopType
    {
        /// <summary>Each loop starts again from the start value.</summary>
        RESTART,
        /// <summary>Every other loop plays backwards.</summary>
        YOYO,
        /// <summary>Each loop carries on from where the last ended, by the same change.</summary>
        INCREMENTAL,
    }

    public enum EPathType
    {
        LINEAR,
        CATMULL_ROM,
    }

    private readonly TweenCore? _core;
    private readonly int _generation;

    internal Tween(TweenCore core)
    {
        _core = core;
        _generation = core._generation;
    }

    /// <summary>The core while this handle's use of it lasts, else none.</summary>
    internal TweenCore? _pLive => _core != null && _core._generation == _generation && _core._inUse && !_core._killed ? _core : null;

    /// <summary>True while the tween exists: not yet finished (or kept after finishing) and not killed.</summary>
    public bool _pIsActive => _pLive != null;

    /// <summary>Active, not paused and not finished.</summary>
    public bool _pIsPlaying => _pLive is { } c && !c._paused && !c._completed;

    /// <summary>Finished all its loops (only seen on tweens kept with <see cref="SetAutoKill"/> false).</summary>
    public bool _pIsComplete => _pLive is { _completed: true };

    public bool _pIsSequence => _pLive is { _isSequence: true };

    /// <summary>Length of one loop in seconds, without the delay (for speed-based tweens, known once started).</summary>
    public float _pDuration => _pLive is { } c ? c.LoopDuration() : 0f;

    /// <summary>Loops finished so far.</summary>
    public int _pCompletedLoops => _pLive?._completedLoops ?? 0;

    public object? _pTarget => _pLive?._target;

    // ---- settings ----------------------------------------------------------------------------

    public Tween SetEase(EEase ease)
    {
        if (_pLive is { } c) c._ease = ease;
        return this;
    }

    /// <summary>The ease by its plain name ("linear", "OutBounce", "out-quad"); an unknown name logs and keeps the default.</summary>
    public Tween SetEase(string name)
    {
        if (_pLive is { } c) c._ease = Easing.Parse(name);
        return this;
    }

    /// <summary>Seconds to wait before starting; start values are read when the delay is over.</summary>
    public Tween SetDelay(float seconds)
    {
        if (_pLive is not { } c) return this;
        if (!float.IsFinite(seconds) || seconds < 0f)
        {
            Log.Warning(LOG_TAG + "Ignored delay " + seconds + ": it must be finite and not negative");
            return this;
        }
        if (c._started) Log.Warning(LOG_TAG + "Delay set on a tween that already started; ignored");
        else c._delay = c._delayLeft = seconds;
        c._parent?.RelayoutSequence();
        return this;
    }

    /// <summary>Plays the tween <paramref name="loops"/> times; -1 loops forever. 0 counts as 1.</summary>
    public Tween SetLoops(int loops, ELoopType loopType = ELoopType.RESTART)
    {
        if (_pLive is not { } c) return this;
        if (loops < -1)
        {
            Log.Warning(LOG_TAG + "Loop count " + loops + " read as infinite (-1)");
            loops = -1;
        }
        if (loops == 0) loops = 1;
        c._loops = loops;
        c._loopType = loopType;
        c._parent?.RelayoutSequence();
        return this;
    }

    /// <summary>
    /// Reads the duration as a speed (units, degrees or alpha per second); the real duration follows
    /// from the distance when the tween starts. Sequences and jumps (which play as a sequence) ignore it.
    /// </summary>
    public Tween SetSpeedBased(bool speedBased = true)
    {
        if (_pLive is { } c) c._speedBased = speedBased;
        return this;
    }

    /// <summary>Runs on unscaled time, so pausing the game (time scale 0) does not stop it.</summary>
    public Tween SetUnscaledTime(bool unscaled = true)
    {
        if (_pLive is { } c) c._unscaled = unscaled;
        return this;
    }

    /// <summary>False keeps the tween after it finishes (paused at its end) so it can be restarted; kill it when done.</summary>
    public Tween SetAutoKill(bool autoKill)
    {
        if (_pLive is { } c) c._autoKill = autoKill;
        return this;
    }

    /// <summary>The object <see cref="Tweens.Kill"/> finds this tween by (getter-setter tweens have none by default).</summary>
    public Tween SetTarget(object? target)
    {
        if (_pLive is { } c) c._target = target;
        return this;
    }

    // ---- callbacks ---------------------------------------------------------------------------

    /// <summary>Once, after the last loop; not when killed (unless killed with completion).</summary>
    public Tween OnComplete(Action? callback)
    {
        if (_pLive is { } c) c._onComplete = callback;
        return this;
    }

    /// <summary>After every frame's value change.</summary>
    public Tween OnUpdate(Action? callback)
    {
        if (_pLive is { } c) c._onUpdate = callback;
        return this;
    }

    /// <summary>After each loop, the last included.</summary>
    public Tween OnStepComplete(Action? callback)
    {
        if (_pLive is { } c) c._onStepComplete = callback;
        return this;
    }

    /// <summary>When the delay is over and the start values have been read.</summary>
    public Tween OnStart(Action? callback)
    {
        if (_pLive is { } c) c._onStart = callback;
        return this;
    }

    /// <summary>When the tween goes away, finished or killed.</summary>
    public Tween OnKill(Action? callback)
    {
        if (_pLive is { } c) c._onKill = callback;
        return this;
    }

    // ---- control -----------------------------------------------------------------------------

    public Tween Pause()
    {
        if (_pLive is { } c) c._paused = true;
        return this;
    }

    public Tween Play()
    {
        if (_pLive is { } c) c._paused = false;
        return this;
    }

    /// <summary>Back to the start values (and the delay), then plays again.</summary>
    public Tween Restart()
    {
        if (_pLive is not { } c) return this;
        if (c._parent != null)
        {
            Log.Warning(LOG_TAG + "A tween inside a sequence is controlled by its sequence; restart ignored");
            return this;
        }
        c.Restart();
        return this;
    }

    /// <summary>Stops the tween at once; with <paramref name="complete"/> it jumps to its end and its completion runs first.</summary>
    public void Kill(bool complete = false)
    {
        if (_pLive is not { } c) return;
        if (c._parent != null)
        {
            Log.Warning(LOG_TAG + "A tween inside a sequence is killed with its sequence; kill ignored");
            return;
        }
        c._system.Kill(c, complete);
    }

    /// <summary>Jumps to the end and finishes (completion callbacks run).</summary>
    public void Complete() => Kill(true);

    // ---- sequences ---------------------------------------------------------------------------

    /// <summary>Adds a tween after everything already in the sequence.</summary>
    public Tween Append(Tween tween)
    {
        if (SequenceCore("Append") is { } s) s.AddChild(tween, s._seqDuration, "Append");
        return this;
    }

    /// <summary>Adds a tween that starts with the one appended (or inserted) last.</summary>
    public Tween Join(Tween tween)
    {
        if (SequenceCore("Join") is { } s) s.AddChild(tween, s._lastChildStart, "Join");
        return this;
    }

    /// <summary>Adds a tween that starts at this many seconds into the sequence.</summary>
    public Tween Insert(float atSeconds, Tween tween)
    {
        if (SequenceCore("Insert") is not { } s) return this;
        if (!float.IsFinite(atSeconds) || atSeconds < 0f)
        {
            Log.Warning(LOG_TAG + "Insert at " + atSeconds + " s read as 0");
            atSeconds = 0f;
        }
        s.AddChild(tween, atSeconds, "Insert");
        return this;
    }

    public Tween AppendCallback(Action? callback)
    {
        if (SequenceCore("AppendCallback") is { } s) s.AddCallback(s._seqDuration, callback);
        return this;
    }

    public Tween InsertCallback(float atSeconds, Action? callback)
    {
        if (SequenceCore("InsertCallback") is { } s) s.AddCallback(float.IsFinite(atSeconds) ? Math.Max(0f, atSeconds) : 0f, callback);
        return this;
    }

    /// <summary>Leaves a gap of this many seconds before whatever is appended next.</summary>
    public Tween AppendInterval(float seconds)
    {
        if (SequenceCore("AppendInterval") is not { } s) return this;
        if (!float.IsFinite(seconds) || seconds < 0f)
        {
            Log.Warning(LOG_TAG + "Ignored interval " + seconds + ": it must be finite and not negative");
            return this;
        }
        s._seqDuration += seconds;
        return this;
    }

    private TweenCore? SequenceCore(string what)
    {
        TweenCore? c = _pLive;
        if (c == null) return null;
        if (!c._isSequence)
        {
            Log.Error(LOG_TAG + what + " needs a sequence; this is a tween");
            return null;
        }
        if (c._started)
        {
            Log.Error(LOG_TAG + what + " on a sequence that already started; ignored");
            return null;
        }
        return c;
    }

    // ---- equality ----------------------------------------------------------------------------

    public bool Equals(Tween other) => ReferenceEquals(_core, other._core) && _generation == other._generation;

    public override bool Equals(object? obj) => obj is Tween t && Equals(t);

    public override int GetHashCode() => HashCode.Combine(_core, _generation);

    public static bool operator ==(Tween a, Tween b) => a.Equals(b);

    public static bool operator !=(Tween a, Tween b) => !a.Equals(b);
}
