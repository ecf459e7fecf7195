using PondraEngine;
using Tilezoo.Platform;

/// <summary>
/// The hint shown over the game at every start: a finger drawing a drag on the screen, fading in, staying
/// a while and fading out (the zoo manager times it). It takes no pointer, so the keeper can be steered
/// while it shows.
/// </summary>
public sealed class ScreenOverlayFtue : ScreenBase<ScreenOverlayFtue>
{
    public const string DEBUG_LOG_PREFIX = "[ScreenOverlayFtue] ";
    public const float FADE_DURATION = 1f;

    /// <summary>Alpha a second at which the hint steps aside for the upgrade overlay and comes back.</summary>
    public const float MAKE_WAY_SPEED = 5f;

    // ---- editor values ----
    /// <summary>The alpha of the overlay's content.</summary>
    public CanvasGroup? _canvasGroup;

    private readonly Action _onFadedOut;
    private Tween _fade;

    public ScreenOverlayFtue()
    {
        _onFadedOut = OnFadedOut;
    }

    /// <summary>Fades the content in from clear or out from full over a second; a finished fade-out ends the overlay's flow.</summary>
    public void Fade(bool isFadeIn)
    {
        CanvasGroup? group = _canvasGroup;
        if (group == null || group._pIsDestroyed) return;
        if (_fade._pIsActive) _fade.Kill();
        group._pAlpha = isFadeIn ? 0f : 1f;
        _fade = Tweens.Fade(group, isFadeIn ? 1f : 0f, FADE_DURATION);
        if (!isFadeIn) _fade.OnComplete(_onFadedOut);
    }

    /// <summary>Whether the hint is stepping aside (or has) for the upgrade overlay, which covers the same part of the screen.</summary>
    public bool _pIsMakingWay => ScreenOverlayPenUpgrade._pInstance is { _pIsShowing: true };

    protected override void OnUpdate()
    {
        base.OnUpdate();
        float target = _pIsMakingWay ? 0f : 1f;
        float alpha = _pAlpha;
        if (alpha != target) _pAlpha = MathUtil.MoveTowards(alpha, target, MAKE_WAY_SPEED * Time._pUnscaledDeltaTime);
    }

    private void OnFadedOut()
    {
        // Ended some other way in the meantime (a new game, a scene change): nothing left to end.
        if (_pScreenFlowForNavigateEndFlow == null || _pScreenFlow == null) return;
        EndFlow(null);
    }

    protected override void OnDestroy()
    {
        if (_fade._pIsActive) _fade.Kill();
        base.OnDestroy();
    }
}
