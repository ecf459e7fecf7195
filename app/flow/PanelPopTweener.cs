using System.Numerics;
using PondraEngine;
using Tilezoo.Platform;

namespace Tilezoo.App.Flow;

/// <summary>
/// A screen tweener for a popup's panel: it pops in (scales up from a little smaller, overshooting a
/// touch) when the screen shows and sinks away (shrinks a little while sliding down) when it exits.
/// Pairs with a <see cref="ScreenFadeTweener"/> on the screen's root, which does the fading.
/// Unscaled time, so the popup still animates while the game is paused.
/// </summary>
public sealed class PanelPopTweener : Component, IScreenTweener
{
    public float _showDuration = 0.3f;
    public float _exitDuration = 0.18f;
    public float _showFromScale = 0.82f;
    public float _exitToScale = 0.92f;

    /// <summary>Canvas units the panel sinks while it exits.</summary>
    public float _exitSlide = 80f;

    public bool _isAutoTweenOutBlocking = true;
    public bool _unscaledTime = true;

    private Tween _tween;
    private EAnimState _animState = EAnimState.NULL;
    private Vector3 _restPosition;
    private bool _hasRestPosition;

    public EAnimState _pAnimState => _animState;

    public bool _pIsAutoTweenIn => true;

    public bool _pIsAutoTweenOut => true;

    public bool _pIsAutoTweenOutBlocking => _isAutoTweenOutBlocking;

    public bool _pIsTweeningIn => _animState == EAnimState.SHOW && _tween._pIsPlaying;

    public bool _pIsTweeningOut => _animState == EAnimState.EXIT && _tween._pIsPlaying;

    public void BeginAutoTweenIn()
    {
        Transform t = Prepare(EAnimState.SHOW);
        // Every show starts from the resting place: the last exit left the panel sunk and shrunk.
        t._pLocalPosition = _restPosition;
        t._pLocalScale = new Vector3(_showFromScale, _showFromScale, 1f);
        _tween = Tweens.Scale(t, Vector3.One, Seconds(_showDuration))
            .SetEase(Tween.EEase.OUT_BACK)
            .SetUnscaledTime(_unscaledTime);
    }

    public void BeginAutoTweenOut()
    {
        Transform t = Prepare(EAnimState.EXIT);
        float duration = Seconds(_exitDuration);
        _tween = Tweens.Sequence()
            .Append(Tweens.Scale(t, new Vector3(_exitToScale, _exitToScale, 1f), duration).SetEase(Tween.EEase.IN_QUAD))
            .Join(Tweens.LocalMove(t, _restPosition - new Vector3(0f, _exitSlide, 0f), duration).SetEase(Tween.EEase.IN_QUAD))
            .SetUnscaledTime(_unscaledTime);
    }

    /// <summary>Jumps the running tween to its end.</summary>
    public void ForceEndTween()
    {
        _animState = EAnimState.NULL;
        if (_tween._pIsActive) _tween.Complete();
    }

    protected override void OnDestroy()
    {
        if (_tween._pIsActive) _tween.Kill();
    }

    private Transform Prepare(EAnimState state)
    {
        _animState = state;
        if (_tween._pIsActive) _tween.Kill();
        Transform t = _pTransform;
        if (!_hasRestPosition)
        {
            _restPosition = t._pLocalPosition;
            _hasRestPosition = true;
        }
        return t;
    }

    private static float Seconds(float duration) => float.IsFinite(duration) ? Math.Max(0f, duration) : 0f;
}
