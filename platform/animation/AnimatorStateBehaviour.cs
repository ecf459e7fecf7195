namespace Tilezoo.Platform;

/// <summary>
/// Code attached to a state of an animator description. One instance serves every animator using the
/// description, so per-animator data belongs on the animator's object, reached through the argument.
/// </summary>
public abstract class AnimatorStateBehaviour
{
    /// <summary>The state became current, or the animator began a transition into it.</summary>
    public virtual void OnStateEnter(Animator animator, AnimatorState state) { }

    /// <summary>The animator left the state (at the end of the transition out of it).</summary>
    public virtual void OnStateExit(Animator animator, AnimatorState state) { }
}
