using System.Numerics;
using Tilezoo.Platform;

namespace PondraEngine;

/// <summary>
/// One sound-effect player of a <see cref="SoundFacadePool"/>: a child object of the facade with its
/// own audio source. It waits out a delay, starts with its group's settings, follows a target if it
/// has one, and hands itself back to the pool when its sound has ended.
/// </summary>
public sealed class SoundFacadePooledElement
{
    private AudioSource _audioSource;
    private SoundFacadeSoundEffectInfo? _soundEffectInfo;
    private Action<SoundFacadePooledElement>? _onCompleted;
    private Action<SoundFacadeSoundEffectInfo>? _onCompletedBespoke;
    private string? _tag;
    private float _startTime;
    private bool _startedPlaying;
    private Transform? _trackableTransform;
    private SoundSpawnBehaviourBase? _spawnBehaviour;

    public SoundFacadePooledElement(AudioSource audioSource, int index)
    {
        _audioSource = audioSource;
        _pIndex = index;
    }

    public AudioSource _pAudioSource { get => _audioSource; set => _audioSource = value; }

    public string? _pTag { get => _tag; set => _tag = value; }

    /// <summary>The group's pool priority; 0 without a group.</summary>
    public int _pPriority => _soundEffectInfo?.poolPriority ?? 0;

    public SoundFacadeSoundEffectInfo? _pSoundEffectInfo => _soundEffectInfo;

    public Transform? _pTrackableTransform => _trackableTransform;

    /// <summary>This player's slot in its pool.</summary>
    public int _pIndex { get; }

    /// <summary>Unscaled time at which the sound is due; −1 for one stopped before it started.</summary>
    public float _pStartTime => _startTime;

    public bool _pStartedPlaying => _startedPlaying;

    public string _pName => _audioSource._pName;

    /// <summary>Sets the player up for a request (see <see cref="SoundFacade"/> for the rules).</summary>
    public void LoadAudio(SoundFacadeSoundEffectInfo info, float delay, Action<SoundFacadePooledElement> onCompleted, Action<SoundFacadeSoundEffectInfo>? onCompletedBespoke, string? tag, SoundSpawnBehaviourBase behaviour, Vector3 location, Transform? followTarget, bool isModified, bool isLooping, float now)
    {
        bool restart = !isModified || behaviour._pRetrigger;
        // A sound that carries on must keep its clip: giving a source another clip stops it.
        if (restart) _audioSource._pClip = info.GetClip();
        _audioSource._pOutputAudioMixerGroup = info.mixer;
        _audioSource._pLoop = isLooping;
        _soundEffectInfo = info;
        _onCompleted = onCompleted;
        _onCompletedBespoke = onCompletedBespoke;
        _tag = tag;
        _spawnBehaviour = behaviour;

        Transform t = _audioSource._pTransform;
        t._pPosition = location;
        _trackableTransform = followTarget;
        if (followTarget != null && !followTarget._pSceneObject._pIsDestroyed) t._pPosition = followTarget._pPosition;

        if (restart)
        {
            _startTime = now + (float.IsFinite(delay) ? MathF.Max(delay, 0f) : 0f);
            _startedPlaying = false;
        }
        else
        {
            behaviour.OnSoundContinue(_audioSource);
            return;
        }
        if (_startTime > now) return;
        ApplySettings(info);
        _audioSource._pTime = 0f;
        _audioSource.Play();
        _startedPlaying = true;
        behaviour.OnSoundPlay(_audioSource);
    }

    /// <summary>Starts a due sound, or hands the player back once its sound has ended.</summary>
    public void UpdateElement(float now)
    {
        if (now < _startTime) return;
        if (_startTime >= 0f && !_startedPlaying)
        {
            if (_soundEffectInfo != null) ApplySettings(_soundEffectInfo);
            _startedPlaying = true;
            _audioSource.Play();
            _spawnBehaviour?.OnSoundPlay(_audioSource);
            return;
        }
        if (_audioSource._pIsPlaying) return;
        Action<SoundFacadeSoundEffectInfo>? bespoke = _onCompletedBespoke;
        _onCompletedBespoke = null;
        if (bespoke != null && _soundEffectInfo != null) bespoke(_soundEffectInfo);
        _onCompleted?.Invoke(this);
    }

    /// <summary>Keeps the player on its follow target while that exists.</summary>
    public void LateUpdateElement()
    {
        Transform? target = _trackableTransform;
        if (target == null || target._pSceneObject._pIsDestroyed) return;
        _audioSource._pTransform._pPosition = target._pPosition;
    }

    /// <summary>Ends the sound; the pool takes the player back at its next update (telling the caller).</summary>
    public void Stop()
    {
        _audioSource.Stop();
        if (!_startedPlaying) _startTime = -1f;
    }

    /// <summary>Taken over by a more important request: silenced at once, and its caller is never told.</summary>
    public void Hijack()
    {
        _audioSource.Stop();
        _onCompletedBespoke = null;
        _startedPlaying = false;
    }

    /// <summary>Forgets the last request once back in the pool, so nothing it held is kept alive.</summary>
    internal void Clear()
    {
        _soundEffectInfo = null;
        _onCompleted = null;
        _onCompletedBespoke = null;
        _tag = null;
        _trackableTransform = null;
        _spawnBehaviour = null;
        _startedPlaying = false;
        _startTime = 0f;
    }

    private void ApplySettings(SoundFacadeSoundEffectInfo info)
    {
        AudioSource s = _audioSource;
        s._pVolume = info.volume;
        s._pPanStereo = info.pan;
        s._pSpatialBlend = info.space;
        s._pDopplerLevel = info.dopplerLevel;
        s._pReverbZoneMix = info.reverbZoneMix;
        s._pSpread = info.spread;
        s._pRolloffMode = info.rolloffMode;
        s._pMinDistance = info.minDistance;
        s._pMaxDistance = info.maxDistance;
        s._pPitch = info.PickPitch();
    }
}
