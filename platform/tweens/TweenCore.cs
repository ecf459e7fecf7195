/*
 * Runs one tween or sequence from its delay to its completion. A standalone one is driven by Tick,
 * which counts down the delay, calls Startup once to read the start values, and lets Advance move
 * the clock and apply the value. A sequence applies itself through Render, which hands each child
 * a time within its window, so children keep no clock of their own. Callbacks can kill the tween
 * from inside, so _killed is tested again after they run. Reset returns the object to its defaults
 * for the next use.
 */
using System.Numerics;

namespace Tilezoo.Platform;

/// <summary>
/// The recycled state of one tween or sequence. Public code holds it only through a <see cref="Tween"/>
/// handle. Values are read when the tween starts (after its delay), not when it is made, so a chain
/// of tweens on the same object picks up where the previous one left it.
/// </summary>
internal sealed class TweenCore
{
    private const string LOG_TAG = "[Tween] ";

    /// <summary>Durations below this count as zero: a loop that short would spin the loop logic for nothing.</summary>
    private const float MINIMUM_DURATION = 1e-4f;

    /// <summary>
    /// Decides which of the value fields are in use. Startup and ApplyValue both switch on it, so a
    /// new animated kind needs a case in each, and a place in Startup's no-distance list if speed
    /// means nothing for it. CALL and SEQUENCE have no case there: they write no value themselves,
    /// but their timing and callbacks still run.
    /// </summary>
    internal enum EKind
    {
        NONE,
        MOVE, LOCAL_MOVE,
        JUMP, LOCAL_JUMP,
        SCALE,
        ROTATE, LOCAL_ROTATE,
        PUNCH_POSITION, PUNCH_SCALE, PUNCH_ROTATION,
        PATH, LOCAL_PATH,
        ALPHA,
        FLOAT, VECTOR, COLOR,
        CALL,
        SEQUENCE,
    }

    internal readonly struct SequenceCallback
    {
        public SequenceCallback(float time, Action callback)
        {
            _time = time;
            _callback = callback;
        }

        public readonly float _time;
        public readonly Action _callback;
    }

    internal readonly TweenSystem _system;
    internal readonly bool _isSequence;

    // Identity and life.
    internal int _generation;
    internal bool _inUse;
    /// <summary>
    /// Read after callbacks and value writes to stop work on a tween that went away in the middle
    /// of a step.
    /// </summary>
    internal bool _killed;
    internal EKind _kind;
    /// <summary>
    /// Used for the alive test and for finding tweens by target; values are written through
    /// _transform, _alphaTarget or the setters instead. Changing it therefore does not change what
    /// is animated.
    /// </summary>
    internal object? _target;
    internal Transform? _transform;
    internal IAlphaTarget? _alphaTarget;
    /// <summary>
    /// Set once the tween joins a sequence. From then on errors mark it as lost rather than killing
    /// it, and the handle refuses to kill or restart it.
    /// </summary>
    internal TweenCore? _parent;

    // Values; vectors use x..z, colours x..w, floats x.
    internal Vector4 _from;
    /// <summary>
    /// The end value, except for the punch kinds, where it is the direction and strength of the
    /// shake.
    /// </summary>
    internal Vector4 _to;
    internal Quaternion _fromRotation;
    internal Quaternion _toRotation;
    /// <summary>
    /// Axis and angle of the turn from start to end, in the start rotation's own frame. Startup
    /// fills both, and RotationAt needs them for plain turns as well as incremental ones.
    /// </summary>
    internal Vector3 _incrementAxis;
    internal float _incrementAngle;
    internal Func<float>? _getFloat;
    internal Action<float>? _setFloat;
    internal Func<Vector3>? _getVector;
    internal Action<Vector3>? _setVector;
    internal Func<Color>? _getColor;
    internal Action<Color>? _setColor;
    internal int _vibrato;
    internal float _elasticity;
    internal float _jumpPower;
    internal int _numJumps;
    internal bool _snapping;

    // Paths.
    internal readonly List<Vector3> _pathPoints = new();
    internal readonly List<float> _pathLengths = new();
    internal Tween.EPathType _pathType;
    internal int _pathResolution;

    // Timing.
    internal float _duration;
    /// <summary>
    /// Seconds per loop, known only after Startup, when a speed has been turned into a time.
    /// </summary>
    internal float _effectiveDuration;
    internal bool _speedBased;
    internal float _delay;
    /// <summary>
    /// Counted down only by Tick. A child of a sequence subtracts the whole _delay from its local
    /// time instead.
    /// </summary>
    internal float _delayLeft;
    internal int _loops = 1;
    internal Tween.ELoopType _loopType;
    internal Tween.EEase _ease = Easing.DEFAULT;
    internal bool _unscaled;
    internal bool _autoKill = true;
    internal bool _paused;
    internal bool _started;
    internal bool _completed;
    /// <summary>
    /// Keeps the completion callbacks to one firing while the finished end is shown again. Restart
    /// clears it, and so does moving a child back inside its window.
    /// </summary>
    internal bool _completionFired;
    /// <summary>
    /// Marks a child whose target is gone or whose value access threw. RenderChild then skips it
    /// while its siblings play on; only Reset clears it.
    /// </summary>
    internal bool _targetLost;
    /// <summary>
    /// Seconds into the current loop. A finished tween holds the full loop length here, not 0.
    /// </summary>
    internal float _position;
    internal int _completedLoops;

    // Callbacks.
    internal Action? _onComplete;
    internal Action? _onUpdate;
    internal Action? _onStepComplete;
    internal Action? _onStart;
    internal Action? _onKill;

    // Sequences.
    internal readonly List<TweenCore>? _children;
    /// <summary>
    /// Start times in seconds, matched to _children by index, so both lists must be changed
    /// together.
    /// </summary>
    internal readonly List<float>? _childStarts;
    internal readonly List<SequenceCallback>? _callbacks;
    internal float _seqDuration;
    internal float _lastChildStart;
    /// <summary>
    /// Where the timeline was last shown, used as the starting point of the next Render.
    /// </summary>
    internal float _lastTimeline = -1f;

    internal TweenCore(TweenSystem system, bool isSequence)
    {
        _system = system;
        _isSequence = isSequence;
        if (!isSequence) return;
        _children = new List<TweenCore>(8);
        _childStarts = new List<float>(8);
        _callbacks = new List<SequenceCallback>(4);
    }

    // ---- durations ---------------------------------------------------------------------------

    internal float LoopDuration() => _isSequence ? _seqDuration : _started ? _effectiveDuration : _duration;

    /// <summary>Delay plus every loop; what a sequence reserves for this tween.</summary>
    internal float FullDuration() => _delay + (LoopDuration() * Math.Max(_loops, 1));

    // ---- the frame ---------------------------------------------------------------------------

    /// <summary>One frame of a tween that stands on its own (not inside a sequence).</summary>
    internal void Tick(float dt)
    {
        if (!TweenSystem.IsAlive(_target))
        {
            _system.StopForLostTarget(this);
            return;
        }
        if (_delayLeft > 0f)
        {
            // Time left over after the delay goes to the tween: with 0.01 s of delay left and a
            // 0.016 s frame, it starts 0.006 s in.
            _delayLeft -= dt;
            if (_delayLeft > 0f) return;
            dt = -_delayLeft;
            _delayLeft = 0f;
        }
        // Restart leaves _started set, so a second run reuses the first start values and does not
        // fire the start callback again.
        if (!_started && !Startup()) return;
        Advance(dt);
        if (_killed) return;
        Invoke(_onUpdate, "update");
        if (_killed || !_completed) return;
        FireCompletion();
        // Passes false because the completion callbacks have just run. With auto-kill off, the
        // finished tween stays and can be restarted.
        if (_autoKill && !_killed) _system.Kill(this, false);
    }

    /// <summary>
    /// The flag is set before the callbacks so that one which leads back here cannot fire them
    /// twice. The last loop's step callback comes from here; Advance fires only those of the
    /// earlier loops.
    /// </summary>
    private void FireCompletion()
    {
        if (_completionFired) return;
        _completionFired = true;
        Invoke(_onStepComplete, "step complete");
        if (!_killed) Invoke(_onComplete, "complete");
    }

    /// <summary>Reads the start values; false when the tween had to stop.</summary>
    internal bool Startup()
    {
        // Set before anything can fail, so the start is tried once per use and later changes to
        // the delay are refused.
        _started = true;
        float distance = 0f;
        try
        {
            switch (_kind)
            {
                case EKind.MOVE:
                case EKind.JUMP:
                    _from = V4(_transform!._pPosition);
                    distance = Vector3.Distance(V3(_from), V3(_to));
                    break;
                case EKind.LOCAL_MOVE:
                case EKind.LOCAL_JUMP:
                    _from = V4(_transform!._pLocalPosition);
                    distance = Vector3.Distance(V3(_from), V3(_to));
                    break;
                case EKind.SCALE:
                    _from = V4(_transform!._pLocalScale);
                    distance = Vector3.Distance(V3(_from), V3(_to));
                    break;
                case EKind.ROTATE:
                case EKind.LOCAL_ROTATE:
                    _fromRotation = _kind == EKind.ROTATE ? _transform!._pRotation : _transform!._pLocalRotation;
                    distance = MathUtil.Angle(_fromRotation, _toRotation);
                    Quaternion delta = Quaternion.Normalize(Quaternion.Inverse(_fromRotation) * _toRotation);
                    // A quaternion and its negative are the same rotation; keeping W positive
                    // picks the short way round. A 270 degree turn has W of about -0.71 and
                    // becomes 90 degrees the other way.
                    if (delta.W < 0f) delta = Quaternion.Negate(delta);
                    // The clamp is for rounding: a W slightly above 1 would make Acos return NaN
                    // and spoil the rotation.
                    _incrementAngle = 2f * MathF.Acos(Math.Clamp(delta.W, -1f, 1f));
                    float s = MathF.Sqrt(Math.Max(0f, 1f - (delta.W * delta.W)));
                    // The vector part is the axis times the sine of half the angle. With almost no
                    // turn that sine is near zero, so a fixed axis replaces the division.
                    _incrementAxis = s > 1e-6f ? new Vector3(delta.X, delta.Y, delta.Z) / s : Vector3.UnitY;
                    break;
                case EKind.PUNCH_POSITION:
                    _from = V4(_transform!._pLocalPosition);
                    break;
                case EKind.PUNCH_SCALE:
                    _from = V4(_transform!._pLocalScale);
                    break;
                case EKind.PUNCH_ROTATION:
                    _fromRotation = _transform!._pLocalRotation;
                    break;
                case EKind.PATH:
                case EKind.LOCAL_PATH:
                    // The current position becomes the first path point, ahead of the given ones.
                    // This must happen once per use, or the path would gain an extra point.
                    _pathPoints.Insert(0, _kind == EKind.PATH ? _transform!._pPosition : _transform!._pLocalPosition);
                    distance = TweenPath.Measure(_pathPoints, _pathType, _pathResolution, _pathLengths);
                    break;
                case EKind.ALPHA:
                    _from = new Vector4(_alphaTarget!._pAlpha, 0f, 0f, 0f);
                    distance = MathF.Abs(_to.X - _from.X);
                    break;
                case EKind.FLOAT:
                    _from = new Vector4(_getFloat!(), 0f, 0f, 0f);
                    distance = MathF.Abs(_to.X - _from.X);
                    break;
                case EKind.VECTOR:
                    _from = V4(_getVector!());
                    distance = Vector3.Distance(V3(_from), V3(_to));
                    break;
                case EKind.COLOR:
                    Color c = _getColor!();
                    _from = new Vector4(c.R, c.G, c.B, c.A);
                    distance = Vector4.Distance(_from, _to);
                    break;
            }
        }
        catch (Exception e)
        {
            Log.Error(LOG_TAG + "Reading the start value failed; tween stopped: " + e.Message);
            // A child must not kill itself through the system, as its sequence still holds it; it
            // is marked lost and skipped.
            if (_parent == null) _system.Kill(this, false); else _targetLost = true;
            return false;
        }
        _effectiveDuration = _duration;
        // Speed only means something where there is a distance; a jump plays as a sequence and keeps its time.
        bool hasDistance = _kind is not (EKind.JUMP or EKind.LOCAL_JUMP or EKind.PUNCH_POSITION or EKind.PUNCH_SCALE
            or EKind.PUNCH_ROTATION or EKind.CALL or EKind.SEQUENCE);
        // The parent test matters even though AddChild clears the flag, because the handle can set
        // it again later, when the sequence has already reserved the plain duration.
        if (_speedBased && hasDistance && _parent == null)
        {
            // Here _duration is a speed: 10 units at 5 per second take 2 seconds. A speed of zero
            // or less gives a duration of 0, which finishes at once.
            _effectiveDuration = _duration > 0f ? distance / _duration : 0f;
        }
        if (_effectiveDuration < MINIMUM_DURATION) _effectiveDuration = 0f;
        Invoke(_onStart, "start");
        return !_killed;
    }

    /// <summary>Moves the clock of a standalone tween on by <paramref name="dt"/> and applies the value.</summary>
    private void Advance(float dt)
    {
        float d = LoopDuration();
        if (d <= 0f)
        {
            if (_loops < 0)
            {
                Log.Warning(LOG_TAG + "An endless loop needs a positive duration; the tween plays once");
                _loops = 1;
            }
            // Counts all loops as done so that ApplyCurrent shows the end of the last one. A YOYO
            // tween with two loops therefore ends on its start value even with no duration.
            _completedLoops = Math.Max(_loops, 1);
            _position = 0f;
            _completed = true;
            ApplyCurrent();
            return;
        }
        _position += dt;
        // One long frame can finish several loops. With 1 s loops, a position of 2.2 and no loop
        // limit, two loops finish and 0.2 s carries over; with a limit of two, the second pass
        // stops at exactly 1 s and drops the rest.
        while (_position >= d)
        {
            if (_loops >= 0 && _completedLoops + 1 >= _loops)
            {
                _completedLoops = Math.Max(_loops, 1);
                _position = d;
                _completed = true;
                break;
            }
            _position -= d;
            // Shows the loop's end before the count moves on, so a long frame does not skip the
            // end value, and a sequence still reaches callbacks near its end.
            ApplyAt(_completedLoops, d);
            if (_killed) return;
            _completedLoops++;
            if (_isSequence && _loopType != Tween.ELoopType.YOYO)
            {
                // A restart jumps back: the children return to their start values without callbacks.
                Render(_lastTimeline, 0f, false);
                // Back to "not shown yet", so callbacks at time 0 fire again in the next loop. A
                // YOYO sequence skips this rewind because it plays back from where it stands.
                _lastTimeline = -1f;
            }
            Invoke(_onStepComplete, "step complete");
            if (_killed) return;
        }
        ApplyCurrent();
    }

    /// <summary>
    /// While running, the count of finished loops is also the index of the current one. Once
    /// finished it is one too high: after 3 loops the last index is 2.
    /// </summary>
    private void ApplyCurrent() => ApplyAt(_completed ? Math.Max(_completedLoops, 1) - 1 : _completedLoops, _position);

    /// <summary>Shows loop <paramref name="loopIndex"/> at <paramref name="position"/> seconds into it.</summary>
    private void ApplyAt(int loopIndex, float position)
    {
        float d = LoopDuration();
        float t = d > 0f ? position / d : 1f;
        // Time is mirrored before easing, so the way back retraces the same curve in reverse.
        if (_loopType == Tween.ELoopType.YOYO && (loopIndex & 1) == 1) t = 1f - t;
        float e = Easing.Evaluate(_ease, t);
        if (_isSequence)
        {
            // A sequence eases its whole timeline rather than a value, and an ease that goes past
            // 1 is held at the end.
            float timeline = e >= 1f ? d : e * d;
            Render(_lastTimeline, timeline, true);
            _lastTimeline = timeline;
            return;
        }
        ApplyValue(e, _loopType == Tween.ELoopType.INCREMENTAL ? loopIndex : 0);
    }

    /// <summary>Sets the animated value at eased progress <paramref name="e"/>, shifted by <paramref name="increments"/> whole changes.</summary>
    private void ApplyValue(float e, int increments)
    {
        Vector4 from = _from;
        Vector4 to = _to;
        if (increments != 0)
        {
            // Works on copies so _from and _to stay as read. From 2 to 5 with two increments, the
            // loop runs from 8 to 11.
            Vector4 change = (to - from) * increments;
            from += change;
            to += change;
        }
        try
        {
            switch (_kind)
            {
                case EKind.MOVE:
                    _transform!._pPosition = Snap(V3(LerpExact(from, to, e)));
                    break;
                case EKind.LOCAL_MOVE:
                    _transform!._pLocalPosition = Snap(V3(LerpExact(from, to, e)));
                    break;
                case EKind.SCALE:
                    _transform!._pLocalScale = V3(LerpExact(from, to, e));
                    break;
                case EKind.JUMP:
                case EKind.LOCAL_JUMP:
                {
                    // At the end the arc is left out so the landing is exact; an ease that goes
                    // past 1 also stays on the landing point.
                    Vector3 p = e >= 1f ? V3(to) : V3(LerpExact(from, to, e)) + new Vector3(0f, _jumpPower * JumpArc(e, _numJumps), 0f);
                    p = Snap(p);
                    if (_kind == EKind.JUMP) _transform!._pPosition = p; else _transform!._pLocalPosition = p;
                    break;
                }
                case EKind.ROTATE:
                case EKind.LOCAL_ROTATE:
                {
                    Quaternion q = RotationAt(e, increments);
                    if (_kind == EKind.ROTATE) _transform!._pRotation = q; else _transform!._pLocalRotation = q;
                    break;
                }
                case EKind.PUNCH_POSITION:
                    _transform!._pLocalPosition = Snap(V3(_from) + PunchOffset(e));
                    break;
                case EKind.PUNCH_SCALE:
                    _transform!._pLocalScale = V3(_from) + PunchOffset(e);
                    break;
                case EKind.PUNCH_ROTATION:
                    _transform!._pLocalRotation = e >= 1f ? _fromRotation : _fromRotation * MathUtil.FromEulerDegrees(PunchOffset(e));
                    break;
                case EKind.PATH:
                case EKind.LOCAL_PATH:
                {
                    Vector3 p = TweenPath.Evaluate(_pathPoints, _pathType, _pathResolution, _pathLengths, e);
                    // Each extra loop moves the whole path by the distance from its first point to
                    // its last, so it begins where the previous one ended.
                    if (increments != 0 && _pathPoints.Count > 1) p += (_pathPoints[^1] - _pathPoints[0]) * increments;
                    if (_kind == EKind.PATH) _transform!._pPosition = p; else _transform!._pLocalPosition = p;
                    break;
                }
                case EKind.ALPHA:
                    _alphaTarget!._pAlpha = LerpExact(from, to, e).X;
                    break;
                case EKind.FLOAT:
                    _setFloat!(LerpExact(from, to, e).X);
                    break;
                case EKind.VECTOR:
                    _setVector!(V3(LerpExact(from, to, e)));
                    break;
                case EKind.COLOR:
                {
                    Vector4 v = LerpExact(from, to, e);
                    _setColor!(new Color(v.X, v.Y, v.Z, v.W));
                    break;
                }
            }
        }
        catch (Exception ex)
        {
            Log.Error(LOG_TAG + "Setting the value failed; tween stopped: " + ex.Message);
            // Stops after the first failure instead of throwing and logging again on each frame.
            if (_parent == null) _system.Kill(this, false); else _targetLost = true;
        }
    }

    private Quaternion RotationAt(float e, int increments)
    {
        Quaternion from = _fromRotation;
        // Whole earlier turns are added on the right because the turn was measured in the start
        // rotation's frame. At 30 degrees per loop, two increments begin 60 degrees on.
        if (increments != 0) from = Quaternion.Normalize(from * Quaternion.CreateFromAxisAngle(_incrementAxis, _incrementAngle * increments));
        if (increments == 0 && e >= 1f) return _toRotation;
        return Quaternion.Normalize(from * Quaternion.CreateFromAxisAngle(_incrementAxis, _incrementAngle * e));
    }

    /// <summary>
    /// A shake that decays to nothing: <see cref="_vibrato"/> half-swings, the first toward the punch,
    /// the swings back past the start scaled by <see cref="_elasticity"/>. Exactly zero at the end.
    /// </summary>
    private Vector3 PunchOffset(float e)
    {
        // The ends are returned directly because the sine of a multiple of pi is not exactly 0 in
        // floating point, which would leave the target slightly off.
        if (e >= 1f || e <= 0f) return Vector3.Zero;
        float swing = MathF.Sin(MathF.PI * _vibrato * e);
        // With 10 half-swings, the first peak at e = 0.05 reaches 0.95 of the punch. At e = 0.15
        // the swing is -1, so an elasticity of 0.5 gives -0.5 * 0.85 = -0.425.
        if (swing < 0f) swing *= _elasticity;
        return V3(_to) * (swing * (1f - e));
    }

    /// <summary>Height factor of the jump arc: 0 at every landing, 1 at the top of each hop.</summary>
    private static float JumpArc(float e, int jumps)
    {
        float x = e * jumps;
        // The cap keeps e = 1 in the last hop. With 2 jumps, e = 0.75 is halfway through the
        // second hop, height 1, and e = 1 gives u = 1, height 0.
        int hop = Math.Min((int)MathF.Floor(x), jumps - 1);
        float u = x - hop;
        return 4f * u * (1f - u);
    }

    /// <summary>
    /// Rounds only the value written, so the error does not build up between frames. MathF.Round
    /// sends halves to the even number: 2.5 becomes 2.
    /// </summary>
    private Vector3 Snap(Vector3 v) => _snapping ? new Vector3(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z)) : v;

    /// <summary>
    /// Returns the ends themselves, since a + (b - a) can differ from b by rounding. Values of e
    /// outside 0 to 1 continue the line, which lets back and elastic eases overshoot.
    /// </summary>
    private static Vector4 LerpExact(Vector4 a, Vector4 b, float e) => e == 1f ? b : e == 0f ? a : a + ((b - a) * e);

    internal static Vector4 V4(Vector3 v) => new(v.X, v.Y, v.Z, 0f);

    internal static Vector3 V3(Vector4 v) => new(v.X, v.Y, v.Z);

    // ---- sequences ---------------------------------------------------------------------------

    /// <summary>
    /// Moves a sequence's timeline from <paramref name="from"/> to <paramref name="to"/> seconds:
    /// forward in order, backward in reverse order, touching only children whose window was crossed.
    /// A from of -1 means the timeline has not been shown yet, so callbacks at 0 fire.
    /// </summary>
    internal void Render(float from, float to, bool fireCallbacks)
    {
        List<TweenCore> children = _children!;
        List<float> starts = _childStarts!;
        if (to >= from)
        {
            for (int i = 0; i < children.Count; i++)
            {
                float s = starts[i];
                TweenCore child = children[i];
                float full = child.FullDuration();
                // Skips children whose window lies wholly outside the step. A child at 1 s lasting
                // 2 s is shown at its end when the timeline goes from 2.8 to 3.2, and is skipped
                // from 3.5 to 4. One ending exactly at from is shown again, without a second
                // completion.
                if (s + full < from || s > to) continue;
                child.RenderChild(Math.Clamp(to - s, 0f, full));
                if (_killed) return;
            }
            if (!fireCallbacks) return;
            List<SequenceCallback> callbacks = _callbacks!;
            for (int i = 0; i < callbacks.Count; i++)
            {
                float t = callbacks[i]._time;
                // The start of the step is excluded and its end included, so a callback at 1 s
                // fires on the step from 0.5 to 1 and not again from 1 to 1.5.
                if (t > from && t <= to) Invoke(callbacks[i]._callback, "sequence");
                if (_killed) return;
            }
        }
        else
        {
            // Latest children first, so when several animate the same value, the earliest one
            // writes its start value last.
            for (int i = children.Count - 1; i >= 0; i--)
            {
                float s = starts[i];
                TweenCore child = children[i];
                float full = child.FullDuration();
                // A child that never started has no start value to return to, so it is left alone.
                if (!child._started || s + full < to || s > from) continue;
                child.RenderChild(Math.Clamp(to - s, 0f, full));
                if (_killed) return;
            }
            if (!fireCallbacks) return;
            List<SequenceCallback> callbacks = _callbacks!;
            for (int i = callbacks.Count - 1; i >= 0; i--)
            {
                float t = callbacks[i]._time;
                // The mirror of the forward rule: the step's start is excluded, so a callback at
                // the very end does not fire twice when a YOYO sequence turns round there.
                if (t >= to && t < from) Invoke(callbacks[i]._callback, "sequence");
                if (_killed) return;
            }
        }
    }

    /// <summary>Shows a child of a sequence at <paramref name="local"/> seconds into its window (delay included).</summary>
    private void RenderChild(float local)
    {
        if (_targetLost) return;
        if (!TweenSystem.IsAlive(_target))
        {
            _targetLost = true;
            _system.CountLostTarget();
            return;
        }
        float inner = local - _delay;
        if (inner < 0f)
        {
            // Inside its delay an unstarted child must not touch its target. One that has started
            // is being rewound, so it shows its start value.
            if (!_started) return;
            inner = 0f;
        }
        if (!_started && !Startup()) return;
        float d = LoopDuration();
        int loops = Math.Max(_loops, 1);
        if (d <= 0f || inner >= d * loops)
        {
            _completedLoops = loops;
            _position = d;
            _completed = true;
        }
        else
        {
            // With 1 s loops, 3 loops and 2.4 s inside, two loops are done and the position is
            // 0.4. The cap guards against the division rounding up to the full count.
            _completedLoops = Math.Min((int)(inner / d), loops - 1);
            _position = inner - (_completedLoops * d);
            _completed = false;
            // Moving back before the end arms the completion again, so it fires when the child
            // next reaches its end.
            _completionFired = false;
        }
        ApplyCurrent();
        Invoke(_onUpdate, "update");
        if (_completed) FireCompletion();
    }

    internal void AddChild(Tween tween, float at, string what)
    {
        TweenCore? child = tween._pLive;
        if (child == null)
        {
            Log.Warning(LOG_TAG + what + " of a tween that no longer exists; ignored");
            return;
        }
        // Refusing itself and its own ancestors keeps the tree free of cycles, which would make
        // the recursive duration and target searches run forever.
        if (child._parent != null || child._started || child == this || IsInside(child))
        {
            Log.Error(LOG_TAG + what + " of a tween that already started or belongs to a sequence; ignored");
            return;
        }
        // A sequence has to reserve a finite window for each child, so an endless one is cut to a
        // single loop.
        if (child._loops < 0)
        {
            Log.Warning(LOG_TAG + "An endless loop inside a sequence plays once");
            child._loops = 1;
        }
        if (child._speedBased)
        {
            Log.Warning(LOG_TAG + "Speed-based timing inside a sequence is ignored; the duration counts as seconds");
            child._speedBased = false;
        }
        child._parent = this;
        _children!.Add(child);
        _childStarts!.Add(at);
        // Join places its tween at this time. Callbacks and intervals do not change it, so a Join
        // after them still lines up with the last tween added.
        _lastChildStart = at;
        // An inserted tween may end before the sequence does, so the length only grows: one at 1 s
        // lasting 1 s leaves a 3 s sequence at 3 s.
        _seqDuration = Math.Max(_seqDuration, at + child.FullDuration());
        _system.MarkNeedsCompact();
        // A nested sequence that grows needs a longer window in its parent, so the change travels
        // upward.
        _parent?.RelayoutSequence();
    }

    internal void AddCallback(float at, Action? callback)
    {
        // A null callback is dropped and does not lengthen the sequence.
        if (callback == null) return;
        _callbacks!.Add(new SequenceCallback(at, callback));
        _seqDuration = Math.Max(_seqDuration, at);
    }

    /// <summary>A child's timing changed after it was added: the sequence grows to hold it.</summary>
    internal void RelayoutSequence()
    {
        // The layout is fixed once the sequence starts. Before that, only its length is updated:
        // children keep their start times, and a shortened child does not shrink it.
        if (!_isSequence || _started) return;
        for (int i = 0; i < _children!.Count; i++)
        {
            _seqDuration = Math.Max(_seqDuration, _childStarts![i] + _children[i].FullDuration());
        }
        _parent?.RelayoutSequence();
    }

    private bool IsInside(TweenCore other)
    {
        for (TweenCore? p = _parent; p != null; p = p._parent)
        {
            if (p == other) return true;
        }
        return false;
    }

    /// <summary>True when this tween or, for a sequence, any tween inside it acts on <paramref name="target"/>.</summary>
    internal bool ActsOn(object target)
    {
        // Compares by reference, so a target type with its own Equals cannot match a different
        // object.
        if (ReferenceEquals(_target, target)) return true;
        if (!_isSequence) return false;
        for (int i = 0; i < _children!.Count; i++)
        {
            if (_children[i].ActsOn(target)) return true;
        }
        return false;
    }

    // ---- control -----------------------------------------------------------------------------

    internal void Restart()
    {
        if (_started)
        {
            if (_isSequence)
            {
                // Rewinds the children from the latest to the earliest without firing the
                // sequence's own callbacks.
                Render(_lastTimeline, 0f, false);
                _lastTimeline = -1f;
            }
            else
            {
                // Writes the start value directly, without the loop index, so a YOYO or
                // INCREMENTAL tween also returns to its first start.
                ApplyValue(0f, 0);
            }
        }
        _position = 0f;
        _completedLoops = 0;
        _completed = false;
        _completionFired = false;
        _delayLeft = _delay;
        _paused = false;
    }

    /// <summary>Jumps to the end of the last loop (of the current one when looping forever) and fires completion.</summary>
    internal void CompleteNow()
    {
        // A tween completed during its delay must still read its start values, and a speed-based
        // one learns its duration here, before LoopDuration is used below.
        if (!_started && !Startup()) return;
        _delayLeft = 0f;
        if (_loops >= 0) _completedLoops = Math.Max(_loops, 1);
        else _completedLoops++;
        _position = LoopDuration();
        _completed = true;
        ApplyCurrent();
        if (_killed) return;
        Invoke(_onUpdate, "update");
        if (!_killed) FireCompletion();
    }

    /// <summary>
    /// An exception from user code is logged and goes no further, so the tween carries on. The
    /// callback may still have killed it, which is why callers test _killed afterwards.
    /// </summary>
    internal void Invoke(Action? callback, string what)
    {
        if (callback == null) return;
        try
        {
            callback();
        }
        catch (Exception e)
        {
            Log.Error(LOG_TAG + "Exception in the " + what + " callback: " + e);
        }
    }

    /// <summary>Forgets everything of the last use so nothing leaks into the next one.</summary>
    internal void Reset()
    {
        // Each new field needs its default here, or its value carries over into the next use. The
        // generation is not touched by this method.
        _inUse = false;
        _killed = false;
        _kind = EKind.NONE;
        _target = null;
        _transform = null;
        _alphaTarget = null;
        _parent = null;
        _from = _to = Vector4.Zero;
        _fromRotation = _toRotation = Quaternion.Identity;
        _incrementAxis = Vector3.UnitY;
        _incrementAngle = 0f;
        _getFloat = null;
        _setFloat = null;
        _getVector = null;
        _setVector = null;
        _getColor = null;
        _setColor = null;
        _vibrato = 10;
        _elasticity = 1f;
        _jumpPower = 0f;
        _numJumps = 1;
        _snapping = false;
        _pathPoints.Clear();
        _pathLengths.Clear();
        _pathType = Tween.EPathType.CATMULL_ROM;
        _pathResolution = 10;
        _duration = _effectiveDuration = 0f;
        _speedBased = false;
        _delay = _delayLeft = 0f;
        _loops = 1;
        _loopType = Tween.ELoopType.RESTART;
        // A sequence's ease bends the time of everything inside it, so it starts as linear;
        // OUT_QUAD would rush the first children and slow the last.
        _ease = _isSequence ? Tween.EEase.LINEAR : Easing.DEFAULT;
        _unscaled = false;
        _autoKill = true;
        _paused = false;
        _started = false;
        _completed = false;
        _completionFired = false;
        _targetLost = false;
        _position = 0f;
        _completedLoops = 0;
        _onComplete = _onUpdate = _onStepComplete = _onStart = _onKill = null;
        // Only empties the lists, keeping their storage for reuse; the children themselves are not
        // reset here.
        _children?.Clear();
        _childStarts?.Clear();
        _callbacks?.Clear();
        _seqDuration = 0f;
        _lastChildStart = 0f;
        _lastTimeline = -1f;
    }
}
