using System.Numerics;

namespace Tilezoo.Platform;

/// <summary>
/// Makes tweens on the running engine's <see cref="TweenSystem"/>. Every tween starts on the next
/// tween update, reads its start value then, and uses game time and the out-quad ease unless told
/// otherwise. Bad input (no target, no engine, a non-finite value) logs a line and returns a stale
/// handle, on which every call does nothing.
/// </summary>
public static class Tweens
{
    private const string LOG_TAG = "[Tweens] ";

    // ---- transforms --------------------------------------------------------------------------

    public static Tween Move(Transform? transform, Vector3 end, float duration, bool snapping = false)
        => TransformTween(TweenCore.EKind.MOVE, transform, end, duration, snapping, "Move");

    public static Tween LocalMove(Transform? transform, Vector3 end, float duration, bool snapping = false)
        => TransformTween(TweenCore.EKind.LOCAL_MOVE, transform, end, duration, snapping, "LocalMove");

    /// <summary>Hops to <paramref name="end"/> in <paramref name="numJumps"/> arcs of <paramref name="jumpPower"/> units (negative dips). Plays as a sequence: speed-based is ignored.</summary>
    public static Tween Jump(Transform? transform, Vector3 end, float jumpPower, int numJumps, float duration, bool snapping = false)
        => JumpTween(TweenCore.EKind.JUMP, transform, end, jumpPower, numJumps, duration, snapping, "Jump");

    public static Tween LocalJump(Transform? transform, Vector3 end, float jumpPower, int numJumps, float duration, bool snapping = false)
        => JumpTween(TweenCore.EKind.LOCAL_JUMP, transform, end, jumpPower, numJumps, duration, snapping, "LocalJump");

    /// <summary>Shakes the local position toward <paramref name="punch"/> and back; it ends exactly where it started.</summary>
    public static Tween PunchPosition(Transform? transform, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f, bool snapping = false)
        => PunchTween(TweenCore.EKind.PUNCH_POSITION, transform, punch, duration, vibrato, elasticity, snapping, "PunchPosition");

    /// <summary>Pops the local scale by <paramref name="punch"/> and back to exactly where it started.</summary>
    public static Tween PunchScale(Transform? transform, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
        => PunchTween(TweenCore.EKind.PUNCH_SCALE, transform, punch, duration, vibrato, elasticity, false, "PunchScale");

    /// <summary>Wobbles the local rotation by <paramref name="punchDegrees"/> (Euler angles) and back.</summary>
    public static Tween PunchRotation(Transform? transform, Vector3 punchDegrees, float duration, int vibrato = 10, float elasticity = 1f)
        => PunchTween(TweenCore.EKind.PUNCH_ROTATION, transform, punchDegrees, duration, vibrato, elasticity, false, "PunchRotation");

    /// <summary>Tweens the local scale.</summary>
    public static Tween Scale(Transform? transform, Vector3 end, float duration)
        => TransformTween(TweenCore.EKind.SCALE, transform, end, duration, false, "Scale");

    public static Tween Scale(Transform? transform, float uniformEnd, float duration)
        => Scale(transform, new Vector3(uniformEnd), duration);

    /// <summary>Turns the world rotation to these Euler angles (degrees), the shortest way round.</summary>
    public static Tween Rotate(Transform? transform, Vector3 endEulerDegrees, float duration)
        => RotateTween(TweenCore.EKind.ROTATE, transform, endEulerDegrees, duration, "Rotate");

    /// <summary>Turns the local rotation to these Euler angles (degrees), the shortest way round.</summary>
    public static Tween LocalRotate(Transform? transform, Vector3 endEulerDegrees, float duration)
        => RotateTween(TweenCore.EKind.LOCAL_ROTATE, transform, endEulerDegrees, duration, "LocalRotate");

    /// <summary>
    /// Moves along a path from where the transform stands through <paramref name="waypoints"/> (world
    /// points) at an even speed; <paramref name="resolution"/> is the number of samples per segment
    /// used to measure a curve.
    /// </summary>
    public static Tween Path(Transform? transform, ReadOnlySpan<Vector3> waypoints, float duration, Tween.EPathType type = Tween.EPathType.CATMULL_ROM, int resolution = 10)
        => PathTween(TweenCore.EKind.PATH, transform, waypoints, duration, type, resolution, "Path");

    public static Tween LocalPath(Transform? transform, ReadOnlySpan<Vector3> waypoints, float duration, Tween.EPathType type = Tween.EPathType.CATMULL_ROM, int resolution = 10)
        => PathTween(TweenCore.EKind.LOCAL_PATH, transform, waypoints, duration, type, resolution, "LocalPath");

    // ---- other targets -----------------------------------------------------------------------

    /// <summary>Fades an alpha target (a canvas group) to <paramref name="endAlpha"/>.</summary>
    public static Tween Fade(IAlphaTarget? target, float endAlpha, float duration)
    {
        if (target == null) return Reject("Fade", "no target");
        if (!float.IsFinite(endAlpha)) return Reject("Fade", "a non-finite alpha");
        TweenCore? c = Begin(false, TweenCore.EKind.ALPHA, target, duration);
        if (c == null) return default;
        c._alphaTarget = target;
        c._to = new Vector4(endAlpha, 0f, 0f, 0f);
        return new Tween(c);
    }

    /// <summary>Tweens any float through a getter and a setter. It has no target unless one is set.</summary>
    public static Tween To(Func<float>? getter, Action<float>? setter, float end, float duration)
    {
        if (getter == null || setter == null) return Reject("To", "no getter or setter");
        if (!float.IsFinite(end)) return Reject("To", "a non-finite end value");
        TweenCore? c = Begin(false, TweenCore.EKind.FLOAT, null, duration);
        if (c == null) return default;
        c._getFloat = getter;
        c._setFloat = setter;
        c._to = new Vector4(end, 0f, 0f, 0f);
        return new Tween(c);
    }

    public static Tween To(Func<Vector3>? getter, Action<Vector3>? setter, Vector3 end, float duration)
    {
        if (getter == null || setter == null) return Reject("To", "no getter or setter");
        if (!MathUtil.IsFinite(end)) return Reject("To", "a non-finite end value");
        TweenCore? c = Begin(false, TweenCore.EKind.VECTOR, null, duration);
        if (c == null) return default;
        c._getVector = getter;
        c._setVector = setter;
        c._to = TweenCore.V4(end);
        return new Tween(c);
    }

    public static Tween To(Func<Color>? getter, Action<Color>? setter, Color end, float duration)
    {
        if (getter == null || setter == null) return Reject("To", "no getter or setter");
        var v = new Vector4(end.R, end.G, end.B, end.A);
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z) || !float.IsFinite(v.W)) return Reject("To", "a non-finite colour");
        TweenCore? c = Begin(false, TweenCore.EKind.COLOR, null, duration);
        if (c == null) return default;
        c._getColor = getter;
        c._setColor = setter;
        c._to = v;
        return new Tween(c);
    }

    /// <summary>An empty sequence to fill with Append, Join, Insert, callbacks and intervals. Its timeline is linear unless eased.</summary>
    public static Tween Sequence()
    {
        TweenCore? c = Begin(true, TweenCore.EKind.SEQUENCE, null, 0f);
        return c == null ? default : new Tween(c);
    }

    /// <summary>Calls <paramref name="callback"/> once after <paramref name="delay"/> seconds.</summary>
    public static Tween DelayedCall(float delay, Action? callback, bool unscaledTime = false)
    {
        if (callback == null) return Reject("DelayedCall", "no callback");
        TweenCore? c = Begin(false, TweenCore.EKind.CALL, null, 0f);
        if (c == null) return default;
        c._onComplete = callback;
        c._unscaled = unscaledTime;
        return new Tween(c).SetDelay(float.IsFinite(delay) ? Math.Max(0f, delay) : 0f);
    }

    // ---- control -----------------------------------------------------------------------------

    /// <summary>Kills the tweens acting on <paramref name="target"/> (with <paramref name="complete"/>, they jump to their end first); returns how many.</summary>
    public static int Kill(object? target, bool complete = false) => Current()?.Kill(target, complete) ?? 0;

    public static int KillAll(bool complete = false) => Current()?.KillAll(complete) ?? 0;

    public static bool IsTweening(object? target) => Current()?.IsTweening(target) ?? false;

    // The static tween calls act on the running engine's tweens; none without an engine.
    private static TweenSystem? Current() => Engine._pCurrent is { } engine ? TweenSystem.Of(engine) : null;

    /// <summary>Reserves room for this many tweens and sequences at once; it only grows.</summary>
    public static void SetCapacity(int tweens, int sequences)
    {
        TweenSystem? system = Current();
        if (system == null) Log.Error(LOG_TAG + "No engine is running; capacity not set");
        else system.SetCapacity(tweens, sequences);
    }

    // ---- building ----------------------------------------------------------------------------

    private static Tween TransformTween(TweenCore.EKind kind, Transform? transform, Vector3 end, float duration, bool snapping, string what)
    {
        if (transform == null) return Reject(what, "no transform");
        if (!MathUtil.IsFinite(end)) return Reject(what, "a non-finite end value");
        TweenCore? c = Begin(false, kind, transform, duration);
        if (c == null) return default;
        c._transform = transform;
        c._to = TweenCore.V4(end);
        c._snapping = snapping;
        return new Tween(c);
    }

    private static Tween JumpTween(TweenCore.EKind kind, Transform? transform, Vector3 end, float jumpPower, int numJumps, float duration, bool snapping, string what)
    {
        if (!float.IsFinite(jumpPower)) return Reject(what, "a non-finite jump power");
        if (numJumps < 1)
        {
            Log.Warning(LOG_TAG + what + ": " + numJumps + " jumps read as 1");
            numJumps = 1;
        }
        Tween t = TransformTween(kind, transform, end, duration, snapping, what);
        if (t._pLive is { } c)
        {
            c._jumpPower = jumpPower;
            c._numJumps = numJumps;
        }
        return t;
    }

    private static Tween PunchTween(TweenCore.EKind kind, Transform? transform, Vector3 punch, float duration, int vibrato, float elasticity, bool snapping, string what)
    {
        if (!float.IsFinite(elasticity)) elasticity = 1f;
        Tween t = TransformTween(kind, transform, punch, duration, snapping, what);
        if (t._pLive is { } c)
        {
            c._vibrato = Math.Max(vibrato, 1);
            c._elasticity = Math.Clamp(elasticity, 0f, 1f);
        }
        return t;
    }

    private static Tween RotateTween(TweenCore.EKind kind, Transform? transform, Vector3 endEuler, float duration, string what)
    {
        if (transform == null) return Reject(what, "no transform");
        if (!MathUtil.IsFinite(endEuler)) return Reject(what, "non-finite angles");
        TweenCore? c = Begin(false, kind, transform, duration);
        if (c == null) return default;
        c._transform = transform;
        c._toRotation = MathUtil.FromEulerDegrees(endEuler);
        return new Tween(c);
    }

    private static Tween PathTween(TweenCore.EKind kind, Transform? transform, ReadOnlySpan<Vector3> waypoints, float duration, Tween.EPathType type, int resolution, string what)
    {
        if (transform == null) return Reject(what, "no transform");
        if (waypoints.Length == 0) return Reject(what, "no waypoints");
        for (int i = 0; i < waypoints.Length; i++)
        {
            if (!MathUtil.IsFinite(waypoints[i])) return Reject(what, "a non-finite waypoint");
        }
        if (resolution < 1)
        {
            Log.Warning(LOG_TAG + what + ": resolution " + resolution + " read as 1");
            resolution = 1;
        }
        TweenCore? c = Begin(false, kind, transform, duration);
        if (c == null) return default;
        c._transform = transform;
        for (int i = 0; i < waypoints.Length; i++) c._pathPoints.Add(waypoints[i]);
        c._pathType = type;
        c._pathResolution = resolution;
        return new Tween(c);
    }

    private static TweenCore? Begin(bool sequence, TweenCore.EKind kind, object? target, float duration)
    {
        TweenSystem? system = Current();
        if (system == null)
        {
            Log.Error(LOG_TAG + "No engine is running; " + kind + " tween not made");
            return null;
        }
        if (!float.IsFinite(duration) || duration < 0f)
        {
            Log.Warning(LOG_TAG + kind + ": duration " + duration + " read as 0");
            duration = 0f;
        }
        TweenCore c = system.Rent(sequence);
        c._kind = kind;
        c._target = target;
        c._duration = duration;
        return c;
    }

    private static Tween Reject(string what, string why)
    {
        Log.Error(LOG_TAG + what + " not made: " + why);
        return default;
    }
}
