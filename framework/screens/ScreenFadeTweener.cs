using Tilezoo.Platform;
using EngineLog = Tilezoo.Platform.Log;

namespace PondraEngine;

/// <summary>
/// A screen tweener built on the tween library, for screens made in code: fades the canvas group on its
/// object from 0 to 1 when the screen shows and back to 0 when it exits. Unscaled time by default, so
/// menus still animate while the game is paused.
/// </summary>
public sealed class ScreenFadeTweener : Component, IScreenTweener
{
    public const string LOG_TAG = "[ScreenFadeTweener] ";

    public float _fadeInDuration = 0.25f;
    public float _fadeOutDuration = 0.25f;
    public bool _isAutoTweenIn = true;
    public bool _isAutoTweenOut = true;
    public bool _isAutoTweenOutBlocking = true;
    public bool _unscaledTime = true;
    public string _ease = "out-quad";

    private CanvasGroup? _group;
    private Tween _tween;
    private EAnimState _animState = EAnimState.NULL;
    private bool _reportedNoGroup;

    public EAnimState _pAnimState => _animState;

    public bool _pIsAutoTweenIn => _isAutoTweenIn;

    public bool _pIsAutoTweenOut => _isAutoTweenOut;

    public bool _pIsAutoTweenOutBlocking => _isAutoTweenOutBlocking;

    public bool _pIsTweeningIn => _animState == EAnimState.SHOW && _tween._pIsPlaying;

    public bool _pIsTweeningOut => _animState == EAnimState.EXIT && _tween._pIsPlaying;

    public void BeginAutoTweenIn() => Begin(EAnimState.SHOW, 0f, 1f, _fadeInDuration);

    public void BeginAutoTweenOut() => Begin(EAnimState.EXIT, -1f, 0f, _fadeOutDuration);

    /// <summary>Jumps the running fade to its end.</summary>
    public void ForceEndTween()
    {
        _animState = EAnimState.NULL;
        if (_tween._pIsActive) _tween.Complete();
    }

    protected override void OnDestroy()
    {
        if (_tween._pIsActive) _tween.Kill();
    }

    /// <summary>A negative <paramref name="from"/> fades from the alpha the group has now.</summary>
    private void Begin(EAnimState state, float from, float to, float duration)
    {
        _animState = state;
        if (_tween._pIsActive) _tween.Kill();
        CanvasGroup? group = FindGroup();
        if (group == null) return;
        if (from >= 0f) group._pAlpha = from;
        _tween = Tweens.Fade(group, to, float.IsFinite(duration) ? Math.Max(0f, duration) : 0f)
            .SetEase(_ease)
            .SetUnscaledTime(_unscaledTime);
    }

    private CanvasGroup? FindGroup()
    {
        if (_group == null || _group._pIsDestroyed) _group = GetComponent<CanvasGroup>();
        if (_group == null && !_reportedNoGroup)
        {
            _reportedNoGroup = true;
            EngineLog.Error(LOG_TAG + "'" + _pName + "' has no CanvasGroup to fade; its tweens end at once");
        }
        return _group;
    }
}
