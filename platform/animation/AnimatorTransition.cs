namespace Tilezoo.Platform;

/// <summary>
/// A way from one state (or from any state) to another: it fires when all its conditions hold and,
/// with an exit time, once the source state has played that far (in normalised time, counting loops).
/// A non-zero duration cross-fades; the animator counts as in transition meanwhile.
/// </summary>
public sealed class AnimatorTransition
{
    internal AnimatorTransition(AnimatorState? from, AnimatorState to)
    {
        _pFrom = from;
        _pTo = to;
    }

    /// <summary>The source state; none for a transition from any state.</summary>
    public AnimatorState? _pFrom { get; }

    public AnimatorState _pTo { get; }

    internal int[] _parameterSlots = Array.Empty<int>();

    public List<AnimatorCondition> _pConditions { get; } = new();

    public bool _pHasExitTime { get; private set; }

    public float _pExitTime { get; private set; }

    public float _pDuration { get; private set; }

    /// <summary>For transitions from any state: whether it may fire while already in its target.</summary>
    public bool _pCanTransitionToSelf { get; set; }

    public AnimatorTransition When(AnimatorCondition condition)
    {
        _pConditions.Add(condition);
        return this;
    }

    public AnimatorTransition ExitTime(float normalizedTime)
    {
        _pHasExitTime = float.IsFinite(normalizedTime);
        _pExitTime = _pHasExitTime ? Math.Max(0f, normalizedTime) : 0f;
        return this;
    }

    public AnimatorTransition Duration(float seconds)
    {
        _pDuration = float.IsFinite(seconds) && seconds > 0f ? seconds : 0f;
        return this;
    }
}
