/*
 * Turns an animator's state exit into the end of a screen tween, by finding the ScreenAnimator
 * through the animator and clearing its matching direction.
 */
using Tilezoo.Platform;
using EngineLog = Tilezoo.Platform.Log;

namespace PondraEngine;

/// <summary>Put on an animator state: leaving the state ends the screen animator's tween of this type.</summary>
public sealed class ScreenAnimatorStateBehaviour : AnimatorStateBehaviour
{
    public const string LOG_TAG = "[ScreenAnimatorStateBehaviour] ";

    public enum EAnimationType
    {
        NULL = 0,
        TWEEN_IN = 1,
        TWEEN_OUT = 2,
    }

    public EAnimationType _animationType;

    public ScreenAnimatorStateBehaviour() { }

    public ScreenAnimatorStateBehaviour(EAnimationType animationType) => _animationType = animationType;

    public override void OnStateExit(Animator animator, AnimatorState state)
    {
        ScreenAnimator? screenAnimator = animator?.GetComponent<ScreenAnimator>();
        if (screenAnimator == null)
        {
            EngineLog.Error(LOG_TAG + "Expected ScreenAnimator component");
            return;
        }
        // EndTween acts only if that direction is still current, so leaving the show state after
        // the exit tween has begun does not end the exit tween. NULL ends nothing.
        if (_animationType == EAnimationType.TWEEN_IN) screenAnimator.EndTween(EAnimState.SHOW);
        else if (_animationType == EAnimationType.TWEEN_OUT) screenAnimator.EndTween(EAnimState.EXIT);
    }
}
