/*
 * Switches music between two looping sources and fades the game effects, both by writing decibel
 * levels to mixer parameters. PlayMusic and FadeMusicOut set _currentMusicState, the target of any
 * music fade, and BeginMusicFade records the levels and time it starts from. OnUpdate then calls
 * UpdateMusicFade and UpdateGameSfxFade with the unscaled clock, and these write the levels in
 * between and settle the end state. A source's own volume holds the group's level, while the mixer
 * parameter holds the fade, so the two multiply rather than overwrite each other.
 */
using Tilezoo.Platform;

namespace PondraEngine;

public sealed partial class SoundFacade
{
    /// <summary>
    /// Switches to a music group: at once (0) or cross-fading over <paramref name="crossFadeTime"/>
    /// unscaled seconds into the other track. The group already playing is left alone unless
    /// <paramref name="allowRetrigger"/>.
    /// </summary>
    public void PlayMusic(string soundGroupID, float crossFadeTime = 0f, bool allowRetrigger = false)
    {
        SoundFacadeMusicInfo? group = GetMusicGroup(soundGroupID);
        if (group == null)
        {
            Log.Error(LOG_TAG + "No Music with Group ID Key: " + soundGroupID);
            return;
        }
        if (!_initialised) return;
        // Compares objects, not ids: after SetSoundData indexes new group objects, the same id can
        // count as a different group.
        if (group == _currentMusicGroup && !allowRetrigger) return;
        crossFadeTime = CheckedFadeTime(crossFadeTime, "PlayMusic");
        _currentMusicGroup = group;
        AudioSource track1 = _asMusic1!, track2 = _asMusic2!;
        if (crossFadeTime != 0f)
        {
            BeginMusicFade(crossFadeTime);
            // NONE takes the else branch, so music started from silence goes to track 1.
            if (_currentMusicState == eMusicState.TRACK1)
            {
                // The old track keeps playing under the fade; UpdateMusicFade stops it once the
                // fade has run out.
                _currentMusicState = eMusicState.TRACK2;
                StartTrack(track2, group);
            }
            else
            {
                _currentMusicState = eMusicState.TRACK1;
                StartTrack(track1, group);
            }
            return;
        }
        // A fade already running goes on, now toward the new state.
        if (_currentMusicState == eMusicState.TRACK1)
        {
            track2._pClip = group.GetClip();
            track2._pVolume = group.volume;
            // The outgoing source is silenced and stopped here because, without a fade of its own,
            // this path can't leave that to UpdateMusicFade.
            track1._pVolume = 0f;
            track1.Stop();
            SetMixer(MIXER_PARAM_VOL_MUSIC1, VOLUME_DB_MIN);
            SetMixer(MIXER_PARAM_VOL_MUSIC2, VOLUME_DB_MAX);
            track2._pPanStereo = group.pan;
            track2.Play();
            _currentMusicState = eMusicState.TRACK2;
        }
        else
        {
            track1._pClip = group.GetClip();
            track1._pVolume = group.volume;
            SetMixer(MIXER_PARAM_VOL_MUSIC1, VOLUME_DB_MAX);
            SetMixer(MIXER_PARAM_VOL_MUSIC2, VOLUME_DB_MIN);
            track2._pVolume = 0f;
            track2.Stop();
            track1._pPanStereo = group.pan;
            track1.Play();
            _currentMusicState = eMusicState.TRACK1;
        }
    }

    /// <summary>Fades both tracks out over <paramref name="fadeTime"/> unscaled seconds (0: stops them at once); no group is current afterwards.</summary>
    public void FadeMusicOut(float fadeTime)
    {
        if (!_initialised) return;
        fadeTime = CheckedFadeTime(fadeTime, "FadeMusicOut");
        // With NONE as the target, UpdateMusicFade takes its default branch and lowers both
        // tracks.
        _currentMusicState = eMusicState.NONE;
        if (fadeTime != 0f)
        {
            BeginMusicFade(fadeTime);
            return;
        }
        // Nothing is left to fade toward.
        _isMusicFading = false;
        _asMusic1!._pVolume = 0f;
        _asMusic1.Stop();
        _asMusic2!._pVolume = 0f;
        _asMusic2.Stop();
        SetMixer(MIXER_PARAM_VOL_MUSIC1, VOLUME_DB_MIN);
        SetMixer(MIXER_PARAM_VOL_MUSIC2, VOLUME_DB_MIN);
        // Without this, PlayMusic would take the stopped group for the one still playing and
        // ignore a request for it.
        _currentMusicGroup = null;
    }

    /// <summary>
    /// Fades every game effect out ("SFXGameVolume") over <paramref name="fadeTime"/> unscaled seconds,
    /// or at once for 0. With <paramref name="resetFadeOnActiveSceneChange"/>, the next scene change
    /// sets it back to 0 dB.
    /// </summary>
    public void FadeGameSFXOut(float fadeTime, bool resetFadeOnActiveSceneChange = true)
    {
        // Drops any earlier subscription first, so repeated calls don't stack handlers and a call
        // with the reset turned off cancels one still pending.
        UnsubscribeSceneChange();
        fadeTime = CheckedFadeTime(fadeTime, "FadeGameSFXOut");
        if (fadeTime != 0f)
        {
            _isGameSfxFading = true;
            _gameSfxFadeStartTime = _pRealTime;
            _gameSfxFadeDuration = fadeTime;
            _gameSfxFadeStartDB = GetMixer(MIXER_PARAM_VOL_SFX_GAME);
        }
        else
        {
            // A fade still running would otherwise overwrite the minimum on the next update with a
            // level from its own curve.
            _isGameSfxFading = false;
            SetMixer(MIXER_PARAM_VOL_SFX_GAME, VOLUME_DB_MIN);
        }
        if (!resetFadeOnActiveSceneChange) return;
        // The notifier is kept so that UnsubscribeSceneChange removes the handler from the same
        // object it was added to.
        _sceneNotifier = ActiveSceneChangeNotifier.Of(_pSceneObject._pEngine);
        _onActiveSceneChanged ??= ResetGameSFXFade;
        _sceneNotifier._pOnActiveSceneChanged += _onActiveSceneChanged;
    }

    /// <summary>Ends the game-effects fade and puts "SFXGameVolume" back to 0 dB (not to the channel's stored level).</summary>
    public void ResetGameSFXFade()
    {
        // Makes the scene-change reset one-shot: later scene changes leave the level alone until
        // FadeGameSFXOut subscribes again.
        UnsubscribeSceneChange();
        _isGameSfxFading = false;
        SetMixer(MIXER_PARAM_VOL_SFX_GAME, VOLUME_DB_MAX);
    }

    /// <summary>Ease-in circular: 1 − √(1 − p²).</summary>
    public static float EaseInCirc(float p) => 1f - MathF.Sqrt(MathF.Max(0f, 1f - (p * p)));

    /// <summary>Ease-out circular: √(1 − (p − 1)²).</summary>
    public static float EaseOutCirc(float p) => MathF.Sqrt(MathF.Max(0f, 1f - ((p - 1f) * (p - 1f))));

    /// <summary>
    /// Does not clamp t; the callers pass eased values within 0..1.
    /// </summary>
    private static float Lerp(float a, float b, float t) => a + ((b - a) * t);

    private void StartTrack(AudioSource track, SoundFacadeMusicInfo group)
    {
        track._pClip = group.GetClip();
        track._pPanStereo = group.pan;
        track._pVolume = group.volume;
        track.Play();
    }

    /// <summary>
    /// The duration must not be 0, since UpdateMusicFade divides by it; both callers handle 0
    /// separately. Starting from the mixer's present levels lets a new fade interrupt an old one
    /// without a jump.
    /// </summary>
    private void BeginMusicFade(float duration)
    {
        _music1FadeStartDB = GetMixer(MIXER_PARAM_VOL_MUSIC1);
        _music2FadeStartDB = GetMixer(MIXER_PARAM_VOL_MUSIC2);
        _musicFadeStartTime = _pRealTime;
        _musicFadeDuration = duration;
        _isMusicFading = true;
    }

    private void UpdateMusicFade(float now)
    {
        if (!_isMusicFading) return;
        // One second into a two-second fade p is 0.5, so ease-out gives 0.866 and ease-in 0.134. A
        // track rising from −80 dB and one falling from 0 dB then both stand at about −10.7 dB.
        float p = (now - _musicFadeStartTime) / _musicFadeDuration;
        if (p < 1f)
        {
            // A negative p must not reach EaseInCirc, which squares it and would return a positive
            // step.
            p = MathF.Max(p, 0f);
            switch (_currentMusicState)
            {
                case eMusicState.TRACK1:
                    SetMixer(MIXER_PARAM_VOL_MUSIC1, Lerp(_music1FadeStartDB, VOLUME_DB_MAX, EaseOutCirc(p)));
                    SetMixer(MIXER_PARAM_VOL_MUSIC2, Lerp(_music2FadeStartDB, VOLUME_DB_MIN, EaseInCirc(p)));
                    break;
                case eMusicState.TRACK2:
                    SetMixer(MIXER_PARAM_VOL_MUSIC1, Lerp(_music1FadeStartDB, VOLUME_DB_MIN, EaseInCirc(p)));
                    SetMixer(MIXER_PARAM_VOL_MUSIC2, Lerp(_music2FadeStartDB, VOLUME_DB_MAX, EaseOutCirc(p)));
                    break;
                default:
                    SetMixer(MIXER_PARAM_VOL_MUSIC1, Lerp(_music1FadeStartDB, VOLUME_DB_MIN, EaseInCirc(p)));
                    SetMixer(MIXER_PARAM_VOL_MUSIC2, Lerp(_music2FadeStartDB, VOLUME_DB_MIN, EaseInCirc(p)));
                    break;
            }
            return;
        }
        // Writes the exact end levels, as the last frame with p below 1 stops short of them, and
        // stops whichever source is no longer wanted.
        switch (_currentMusicState)
        {
            case eMusicState.TRACK1:
                SetMixer(MIXER_PARAM_VOL_MUSIC2, VOLUME_DB_MIN);
                SetMixer(MIXER_PARAM_VOL_MUSIC1, VOLUME_DB_MAX);
                _asMusic2!.Stop();
                break;
            case eMusicState.TRACK2:
                SetMixer(MIXER_PARAM_VOL_MUSIC1, VOLUME_DB_MIN);
                SetMixer(MIXER_PARAM_VOL_MUSIC2, VOLUME_DB_MAX);
                _asMusic1!.Stop();
                break;
            default:
                SetMixer(MIXER_PARAM_VOL_MUSIC1, VOLUME_DB_MIN);
                SetMixer(MIXER_PARAM_VOL_MUSIC2, VOLUME_DB_MIN);
                _asMusic1!.Stop();
                _asMusic2!.Stop();
                // Cleared only now, so _pCurrentMusicGroup still names the group while it fades
                // out.
                _currentMusicGroup = null;
                break;
        }
        _isMusicFading = false;
    }

    /// <summary>
    /// Lowers only the mixer level; the effect players are not stopped. ApplyChannelVolume writes
    /// the same parameter for SFX_GAME, so a level set during the fade is overwritten on the next
    /// update.
    /// </summary>
    private void UpdateGameSfxFade(float now)
    {
        if (!_isGameSfxFading) return;
        float p = (now - _gameSfxFadeStartTime) / _gameSfxFadeDuration;
        if (p < 1f)
        {
            SetMixer(MIXER_PARAM_VOL_SFX_GAME, Lerp(_gameSfxFadeStartDB, VOLUME_DB_MIN, EaseInCirc(MathF.Max(p, 0f))));
            return;
        }
        SetMixer(MIXER_PARAM_VOL_SFX_GAME, VOLUME_DB_MIN);
        _isGameSfxFading = false;
    }

    /// <summary>
    /// Does nothing when there is no subscription, so it can be called at any time; OnDestroy also
    /// uses it, so the notifier doesn't keep calling a destroyed facade.
    /// </summary>
    private void UnsubscribeSceneChange()
    {
        if (_sceneNotifier != null && _onActiveSceneChanged != null) _sceneNotifier._pOnActiveSceneChanged -= _onActiveSceneChanged;
        _sceneNotifier = null;
    }

    /// <summary>A fade time that is not a finite, non-negative number is taken as 0 (at once), with a line saying so.</summary>
    private static float CheckedFadeTime(float seconds, string what)
    {
        // An infinite duration would hold p at 0 and the fade would never end.
        if (float.IsFinite(seconds) && seconds >= 0f) return seconds;
        Log.Warning(LOG_TAG + what + ": fade time " + seconds + " taken as 0");
        return 0f;
    }
}
