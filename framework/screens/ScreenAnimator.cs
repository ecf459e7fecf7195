using Tilezoo.Platform;
using EngineLog = Tilezoo.Platform.Log;

namespace PondraEngine;

/// <summary>
/// A screen tweener that drives a state-machine animator through its bool "SHOW". It counts as tweening
/// only while the animator is in a state transition; the end of a tween can also come from the animation
/// events ANIM_EVENT_EndTweenIn / ANIM_EVENT_EndTweenOut or from a <see cref="ScreenAnimatorStateBehaviour"/>.
/// </summary>
public sealed class ScreenAnimator : Component, IScreenTweener, IAnimationEventReceiver
{
    public const string LOG_TAG = "[ScreenAnimator] ";
    public const string SHOW_PARAMETER = "SHOW";
    public const string ANIM_EVENT_END_TWEEN_IN = "ANIM_EVENT_EndTweenIn";
    public const string ANIM_EVENT_END_TWEEN_OUT = "ANIM_EVENT_EndTweenOut";

    public bool _isAutoTweenIn;
    public bool _isAutoTweenOut;
    public bool _isAutoTweenOutBlocking;

    private Animator? _animator;
    private EAnimState _animState = EAnimState.NULL;
    private bool _reportedNoAnimator;

    public EAnimState _pAnimState => _animState;

    public bool _pIsAutoTweenIn => _isAutoTweenIn;

    public bool _pIsAutoTweenOut => _isAutoTweenOut;

    public bool _pIsAutoTweenOutBlocking => _isAutoTweenOutBlocking;

    public bool _pIsTweeningIn => _animState == EAnimState.SHOW && IsInTransition();

    public bool _pIsTweeningOut => _animState == EAnimState.EXIT && IsInTransition();

    protected override void OnCreate()
    {
        _animator = GetComponent<Animator>();
    }

    public void BeginAutoTweenIn()
    {
        _animState = EAnimState.SHOW;
        FindAnimator()?.SetBool(SHOW_PARAMETER, true);
    }

    public void BeginAutoTweenOut()
    {
        _animState = EAnimState.EXIT;
        FindAnimator()?.SetBool(SHOW_PARAMETER, false);
    }

    public void ForceEndTween() => _animState = EAnimState.NULL;

    public void ANIM_EVENT_EndTweenIn() => EndTween(EAnimState.SHOW);

    public void ANIM_EVENT_EndTweenOut() => EndTween(EAnimState.EXIT);

    void IAnimationEventReceiver.OnAnimationEvent(string eventName)
    {
        if (eventName == ANIM_EVENT_END_TWEEN_IN) ANIM_EVENT_EndTweenIn();
        else if (eventName == ANIM_EVENT_END_TWEEN_OUT) ANIM_EVENT_EndTweenOut();
    }

    /// <summary>Ends the tween only when it is the one running.</summary>
    internal void EndTween(EAnimState from)
    {
        if (_animState == from) _animState = EAnimState.NULL;
    }

    private bool IsInTransition()
    {
        Animator? animator = FindAnimator();
        return animator != null && animator._pIsInTransition;
    }

    private Animator? FindAnimator()
    {
        if (_animator == null || _animator._pIsDestroyed) _animator = GetComponent<Animator>();
        if (_animator == null && !_reportedNoAnimator)
        {
            _reportedNoAnimator = true;
            EngineLog.Error(LOG_TAG + "'" + _pName + "' has no Animator; its tweens end at once");
        }
        return _animator;
    }
}
