namespace Tilezoo.Platform;

/// <summary>
/// Plays clips from a scene object: one main clip (<see cref="Play"/>, optionally looping) and any
/// number of overlapping one-shots (<see cref="PlayOneShot"/>) with the source's settings. Volume,
/// pitch and pan act at once; a spatial blend above 0 makes the sound fade and pan by its distance
/// and side from the <see cref="AudioListener"/>. Routed through an <see cref="AudioMixerGroup"/> when
/// one is set. Playback advances with the mixer, once per frame on unscaled time, so
/// <see cref="_pIsPlaying"/> turns false in the frame in which the clip has been played out.
/// Doppler level and reverb zone mix are kept for callers but change nothing: there is no doppler
/// or reverb stage in our mixer.
/// </summary>
public sealed class AudioSource : Component
{
    public const int PRIORITY_HIGHEST = 0;
    public const int PRIORITY_DEFAULT = 128;
    public const int PRIORITY_LOWEST = 256;
    public const float MAX_PITCH = 3f;

    private const string LOG_TAG = "[AudioSource] ";

    private AudioClip? _clip;
    private float _volume = 1f;
    private float _pitch = 1f;
    private float _panStereo;
    private float _spatialBlend;
    private bool _loop;
    private bool _mute;
    private AudioMixerGroup? _outputAudioMixerGroup;
    private int _priority = PRIORITY_DEFAULT;
    private float _minDistance = 1f;
    private float _maxDistance = 500f;
    private ERolloffMode _rolloffMode = ERolloffMode.LOGARITHMIC;
    private Func<float, float>? _customRolloff;
    private float _dopplerLevel = 1f;
    private float _spread;
    private float _reverbZoneMix = 1f;
    private bool _playOnAwake;

    // Playback state; never copied into clones (reset when the component is created).
    internal AudioVoice? _mainVoice;
    internal int _oneShotCount;
    private bool _paused;
    private double _startFrame;

    public AudioClip? _pClip
    {
        get => _clip;
        set
        {
            if (_clip == value) return;
            // A new clip ends the old one, as a tape change would.
            StopMain();
            _clip = value;
        }
    }

    /// <summary>0..1.</summary>
    public float _pVolume { get => _volume; set => _volume = Checked(value, 0f, 1f, _volume, "volume"); }

    /// <summary>Playback speed, 0..3: 2 plays twice as fast, an octave up, in half the time.</summary>
    public float _pPitch { get => _pitch; set => _pitch = Checked(value, 0f, MAX_PITCH, _pitch, "pitch"); }

    /// <summary>−1 (left) .. 1 (right) for the flat part of the sound.</summary>
    public float _pPanStereo { get => _panStereo; set => _panStereo = Checked(value, -1f, 1f, _panStereo, "pan"); }

    /// <summary>0 = flat (no distance or side), 1 = fully positional.</summary>
    public float _pSpatialBlend { get => _spatialBlend; set => _spatialBlend = Checked(value, 0f, 1f, _spatialBlend, "spatial blend"); }

    public bool _pLoop { get => _loop; set => _loop = value; }

    /// <summary>Silent while set; playback goes on.</summary>
    public bool _pMute { get => _mute; set => _mute = value; }

    public AudioMixerGroup? _pOutputAudioMixerGroup { get => _outputAudioMixerGroup; set => _outputAudioMixerGroup = value; }

    /// <summary>0 (most important) .. 256 (least): when too many voices play, the least important go quiet first.</summary>
    public int _pPriority { get => _priority; set => _priority = Math.Clamp(value, PRIORITY_HIGHEST, PRIORITY_LOWEST); }

    public float _pMinDistance { get => _minDistance; set => _minDistance = Checked(value, 0f, float.MaxValue, _minDistance, "minimum distance"); }

    public float _pMaxDistance { get => _maxDistance; set => _maxDistance = Checked(value, 0f, float.MaxValue, _maxDistance, "maximum distance"); }

    public ERolloffMode _pRolloffMode { get => _rolloffMode; set => _rolloffMode = value; }

    /// <summary>The curve of <see cref="ERolloffMode.CUSTOM"/>; without one the logarithmic fade is used.</summary>
    public Func<float, float>? _pCustomRolloff { get => _customRolloff; set => _customRolloff = value; }

    /// <summary>Kept, not applied (see the class notes).</summary>
    public float _pDopplerLevel { get => _dopplerLevel; set => _dopplerLevel = Checked(value, 0f, 5f, _dopplerLevel, "doppler level"); }

    /// <summary>Degrees 0..360: wider sounds pan less by side; from 180 on they do not pan at all.</summary>
    public float _pSpread { get => _spread; set => _spread = Checked(value, 0f, 360f, _spread, "spread"); }

    /// <summary>Kept, not applied (see the class notes).</summary>
    public float _pReverbZoneMix { get => _reverbZoneMix; set => _reverbZoneMix = Checked(value, 0f, 1.1f, _reverbZoneMix, "reverb zone mix"); }

    /// <summary>Play the clip whenever the source becomes enabled.</summary>
    public bool _pPlayOnAwake { get => _playOnAwake; set => _playOnAwake = value; }

    /// <summary>The main clip or a one-shot is playing (false while paused).</summary>
    public bool _pIsPlaying => !_paused && (IsMainActive() || _oneShotCount > 0);

    public bool _pIsPaused => _paused;

    /// <summary>Play position of the main clip in seconds; set before <see cref="Play"/> to start further in.</summary>
    public float _pTime
    {
        get
        {
            AudioClip? clip = IsMainActive() ? _mainVoice!._clip : _clip;
            if (clip == null) return 0f;
            double frame = IsMainActive() ? _mainVoice!._position : _startFrame;
            return (float)(frame / clip._pFrequency);
        }
        set
        {
            if (!float.IsFinite(value))
            {
                Log.Error(LOG_TAG + "'" + _pName + "': ignored play position " + value);
                return;
            }
            AudioClip? clip = IsMainActive() ? _mainVoice!._clip : _clip;
            if (clip == null) return;
            double frame = Math.Clamp(value * (double)clip._pFrequency, 0, Math.Max(clip._pSamples - 1, 0));
            if (IsMainActive()) _mainVoice!._position = frame; else _startFrame = frame;
        }
    }

    /// <summary>Play position of the main clip in sample frames.</summary>
    public int _pTimeSamples => IsMainActive() ? (int)_mainVoice!._position : (int)_startFrame;

    /// <summary>How far through its clip the main voice is, 0..1.</summary>
    public float _pProgress
    {
        get
        {
            if (!IsMainActive()) return 0f;
            AudioClip clip = _mainVoice!._clip!;
            return clip._pSamples == 0 ? 1f : (float)Math.Clamp(_mainVoice._position / clip._pSamples, 0, 1);
        }
    }

    /// <summary>Starts the main clip from the beginning (or from a position set with <see cref="_pTime"/>).</summary>
    public void Play()
    {
        if (!CanPlay("Play")) return;
        _paused = false;
        if (_clip == null)
        {
            // Nothing to play: the caller sees a source that is not playing.
            StopMain();
            return;
        }
        AudioSystem system = AudioSystem.Of(_pSceneObject._pEngine);
        AudioVoice? voice = IsMainActive() ? _mainVoice : system.AcquireVoice(this);
        if (voice == null) return;
        system.StartVoice(voice, this, _clip, _startFrame, 1f, isOneShot: false);
        _mainVoice = voice;
        _startFrame = 0;
    }

    /// <summary>Plays a clip over whatever else this source plays, once, with its settings; <see cref="Stop"/> ends it too.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null)
        {
            Log.Warning(LOG_TAG + "'" + _pName + "': PlayOneShot without a clip");
            return;
        }
        if (!CanPlay("PlayOneShot")) return;
        if (!float.IsFinite(volumeScale) || volumeScale < 0f)
        {
            Log.Error(LOG_TAG + "'" + _pName + "': volume scale " + volumeScale + " taken as 1");
            volumeScale = 1f;
        }
        _paused = false;
        AudioSystem system = AudioSystem.Of(_pSceneObject._pEngine);
        AudioVoice? voice = system.AcquireVoice(this);
        if (voice == null) return;
        system.StartVoice(voice, this, clip, 0, volumeScale, isOneShot: true);
        _oneShotCount++;
    }

    /// <summary>Ends the main clip and every one-shot; the play position returns to the start.</summary>
    public void Stop()
    {
        _paused = false;
        _startFrame = 0;
        if (_mainVoice == null && _oneShotCount == 0) return;
        AudioSystem.Of(_pSceneObject._pEngine).ReleaseVoicesOf(this);
        _mainVoice = null;
        _oneShotCount = 0;
    }

    /// <summary>Holds playback where it is until <see cref="UnPause"/> (or <see cref="Play"/>, which restarts).</summary>
    public void Pause()
    {
        if (IsMainActive() || _oneShotCount > 0) _paused = true;
    }

    public void UnPause() => _paused = false;

    internal bool IsMainActive() => _mainVoice != null && _mainVoice._active && _mainVoice._source == this && !_mainVoice._isOneShot;

    protected internal override void OnCreate()
    {
        // A clone starts silent whatever its template was doing.
        _mainVoice = null;
        _oneShotCount = 0;
        _paused = false;
    }

    protected internal override void OnEnable()
    {
        if (_playOnAwake && _clip != null) Play();
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy() => Stop();

    internal void OnVoiceEnded(AudioVoice voice, bool wasOneShot)
    {
        if (wasOneShot)
        {
            if (_oneShotCount > 0) _oneShotCount--;
        }
        else if (_mainVoice == voice)
        {
            _mainVoice = null;
        }
        if (_mainVoice == null && _oneShotCount == 0) _paused = false;
    }

    private void StopMain()
    {
        if (!IsMainActive())
        {
            _mainVoice = null;
            return;
        }
        AudioVoice voice = _mainVoice!;
        _mainVoice = null;
        AudioSystem.Of(_pSceneObject._pEngine).ReleaseVoice(voice, notify: false);
    }

    private bool CanPlay(string what)
    {
        if (_pIsDestroyed || !_pIsActiveAndEnabled)
        {
            Log.Warning(LOG_TAG + "'" + _pName + "': " + what + " ignored on a disabled or inactive source");
            return false;
        }
        return true;
    }

    private float Checked(float value, float min, float max, float current, string what)
    {
        if (float.IsNaN(value))
        {
            Log.Error(LOG_TAG + "'" + _pName + "': ignored a " + what + " that is not a number");
            return current;
        }
        return Math.Clamp(value, min, max);
    }
}
