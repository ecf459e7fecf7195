/*
 * Combines the direction last started with the clip player's own playing flag, so a tween ends by
 * itself when its clip stops, without the state being reset. The begin methods set the direction
 * and start the clip, the screen polls the two tweening properties each frame, and ForceEndTween
 * resets the direction and stops the player.
 */
using Tilezoo.Platform;
using EngineLog = Tilezoo.Platform.Log;

namespace PondraEngine;

/// <summary>
/// A screen tweener that plays named clips on the object's clip player: the show clip when the screen
/// shows, the exit clip when it exits. An empty clip name takes no part in that direction.
/// </summary>
public sealed class ScreenAnimations : Component, IScreenTweener
{
    public const string LOG_TAG = "[ScreenAnimations] ";

    public string _showScreenAnimID = "";
    public string _exitScreenAnimID = "";
    public bool _isExitScreenAnimBlocking = true;

    private ClipPlayer? _animation;
    private EAnimState _animState = EAnimState.NULL;
    private bool _reportedNoPlayer;

    public EAnimState _pAnimState => _animState;

    public bool _pIsAutoTweenIn => !string.IsNullOrEmpty(_showScreenAnimID);

    public bool _pIsAutoTweenOut => !string.IsNullOrEmpty(_exitScreenAnimID);

    public bool _pIsAutoTweenOutBlocking => _isExitScreenAnimBlocking;

    public bool _pIsTweeningIn => _animState == EAnimState.SHOW && IsPlaying();

    public bool _pIsTweeningOut => _animState == EAnimState.EXIT && IsPlaying();

    protected override void OnCreate()
    {
        _animation = GetComponent<ClipPlayer>();
    }

    public void BeginAutoTweenIn()
    {
        // Set even when no player is found; the tweening check is then false and the screen
        // completes on its next update.
        _animState = EAnimState.SHOW;
        FindPlayer()?.Play(_showScreenAnimID);
    }

    public void BeginAutoTweenOut()
    {
        _animState = EAnimState.EXIT;
        FindPlayer()?.Play(_exitScreenAnimID);
    }

    public void ForceEndTween()
    {
        _animState = EAnimState.NULL;
        FindPlayer()?.Stop();
    }

    private bool IsPlaying()
    {
        ClipPlayer? player = FindPlayer();
        return player != null && player._pIsPlaying;
    }

    private ClipPlayer? FindPlayer()
    {
        // Looked up again while missing or destroyed, so a player added later is picked up.
        if (_animation == null || _animation._pIsDestroyed) _animation = GetComponent<ClipPlayer>();
        // Reported once per component, since the per-frame polling would otherwise repeat it.
        if (_animation == null && !_reportedNoPlayer)
        {
            _reportedNoPlayer = true;
            EngineLog.Error(LOG_TAG + "'" + _pName + "' has no ClipPlayer; its clips end at once");
        }
        return _animation;
    }
}
