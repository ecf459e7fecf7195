using System.Collections;
using Tilezoo.Platform;

namespace PondraEngine;

/// <summary>
/// The one place that plays sound. Game code names a sound group by id ("COIN", "HOOVER_RUNNING") and
/// the facade picks a clip, a free pooled player and the group's settings. It owns two music tracks
/// that cross-fade, a one-shot and a looping pool of players, five volume channels written to the
/// mixer in decibels (with mute requests and the user's mutes, kept in the device preferences), a
/// fade of all game effects, and the audio listener that follows a chosen object.
/// A singleton that survives scene changes and starts as a start-up job. Main thread only.
/// </summary>
public sealed partial class SoundFacade : InitialisationObject
{
    public const string LOG_TAG = "[SoundFacade] ";

    public const float VOLUME_DB_MIN = -80f;
    public const float VOLUME_DB_MAX = 0f;
    public const float VOLUME_SCALAR_MIN = 0.0001f;
    public const float VOLUME_SCALAR_MAX = 1f;
    public const string MIXER_PARAM_VOL_MUSIC1 = "Music1Volume";
    public const string MIXER_PARAM_VOL_MUSIC2 = "Music2Volume";
    public const string MIXER_PARAM_VOL_MUSIC_MASTER = "MusicMasterVolume";
    public const string MIXER_PARAM_VOL_SFX_MASTER = "SFXMaster";
    public const string MIXER_PARAM_VOL_SFX_GAME = "SFXGameVolume";
    public const string MIXER_PARAM_VOL_SFX_GUI = "SFXGUIVolume";
    public const string MIXER_PARAM_VOL_MASTER = "MasterVolume";
    public const string PREFS_KEY_PREFIX_MUTE = "sfm_";
    public const string PREFS_KEY_PREFIX_VOLUME = "sfv_";

    public const string ONE_SHOT_POOL_NAME = "OneShot";
    public const string LOOPING_POOL_NAME = "Looping";
    public const string LISTENER_NAME = "Listener";

    public enum eVolumeChannels
    {
        MASTER = 0,
        MUSIC_MASTER = 1,
        SFX_MASTER = 2,
        SFX_GUI = 3,
        SFX_GAME = 4,
        NUM_CHANNELS = 5,
    }

    /// <summary>Which music track is, or is becoming, audible.</summary>
    public enum eMusicState
    {
        NONE = 0,
        TRACK1 = 1,
        TRACK2 = 2,
    }

    private static SoundFacade? _instance;
    private static Transform? _audioListenerFollowTransform;

    // The first facade alive; a later one is a duplicate and goes.
    private static SoundFacade? _live;

    // ---- configuration ---------------------------------------------------------------------

    /// <summary>Load the channel levels at start and save them when the facade is destroyed.</summary>
    public bool _saveLevels;

    public AudioMixer? _mixerProject;
    public AudioMixerGroup? _mixerGroupMusicTrack1;
    public AudioMixerGroup? _mixerGroupMusicTrack2;
    public int _oneShotPoolSize = 32;
    public int _loopingPoolSize = 16;
    public SoundFacadeMusicInfo[] _music = Array.Empty<SoundFacadeMusicInfo>();
    public SoundFacadeSoundEffectInfo[] _soundEffectGroups = Array.Empty<SoundFacadeSoundEffectInfo>();
    public bool _debugReportPoolStatus;

    /// <summary>Where levels are kept; the process's device preferences when none is set.</summary>
    public IDevicePreferences? _preferences;

    // ---- run-time state --------------------------------------------------------------------

    private readonly Dictionary<string, SoundFacadeMusicInfo> _musicLookup = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SoundFacadeSoundEffectInfo> _sfxLookup = new(StringComparer.Ordinal);
    private MixerGroupVolume[] _volumes = Array.Empty<MixerGroupVolume>();
    private eMusicState _currentMusicState;
    private AudioSource? _asMusic1;
    private AudioSource? _asMusic2;
    private SoundFacadeMusicInfo? _currentMusicGroup;
    private AudioListener? _listener;
    private bool _isMusicFading;
    private float _musicFadeStartTime;
    private float _musicFadeDuration;
    private float _music1FadeStartDB;
    private float _music2FadeStartDB;
    private bool _isGameSfxFading;
    private float _gameSfxFadeStartTime;
    private float _gameSfxFadeDuration;
    private float _gameSfxFadeStartDB;
    private bool _initialised;
    private SoundFacadePool? _oneShotPool;
    private SoundFacadePool? _loopingPool;
    private ActiveSceneChangeNotifier? _sceneNotifier;
    private Action? _onActiveSceneChanged;

    static SoundFacade()
    {
        StaticServices.Register(ResetStatics);
    }

    /// <summary>The facade once it has initialised; none before.</summary>
    public static SoundFacade? _pInstance => Component.Exists(_instance) ? _instance : null;

    public static bool _pExists => Component.Exists(_instance);

    /// <summary>Unscaled seconds: fades and delays run on while the game's time is slowed or paused.</summary>
    public static float _pRealTime => Time._pUnscaledTime;

    /// <summary>The object the audio listener follows, or none.</summary>
    public static Transform? _pAudioListenerFollowTransform => _audioListenerFollowTransform;

    public bool _pInitialised => _initialised;

    public eMusicState _pCurrentMusicState => _currentMusicState;

    public SoundFacadeMusicInfo? _pCurrentMusicGroup => _currentMusicGroup;

    public bool _pIsMusicFading => _isMusicFading;

    public bool _pIsGameSfxFading => _isGameSfxFading;

    public AudioSource? _pMusicSource1 => _asMusic1;

    public AudioSource? _pMusicSource2 => _asMusic2;

    public AudioListener? _pListener => _listener;

    public SoundFacadePool? _pOneShotPool => _oneShotPool;

    public SoundFacadePool? _pLoopingPool => _loopingPool;

    /// <summary>
    /// Gives the facade a game's sound: mixer, music track groups, music and effect groups. Before
    /// initialisation it is simply the configuration; afterwards the groups are indexed again, the
    /// music tracks re-routed and every channel written to the new mixer.
    /// </summary>
    public void SetSoundData(SoundFacadeSoundData? data)
    {
        if (data == null)
        {
            Log.Error(LOG_TAG + "SetSoundData: no sound data given; nothing changed");
            return;
        }
        _mixerProject = data._mixer;
        _mixerGroupMusicTrack1 = data._musicTrack1;
        _mixerGroupMusicTrack2 = data._musicTrack2;
        _music = data._music ?? Array.Empty<SoundFacadeMusicInfo>();
        _soundEffectGroups = data._soundEffects ?? Array.Empty<SoundFacadeSoundEffectInfo>();
        if (!_initialised) return;
        IndexGroups();
        if (_asMusic1 != null) _asMusic1._pOutputAudioMixerGroup = _mixerGroupMusicTrack1;
        if (_asMusic2 != null) _asMusic2._pOutputAudioMixerGroup = _mixerGroupMusicTrack2;
        for (int n = 0; n < (int)eVolumeChannels.NUM_CHANNELS; n++) ApplyChannelVolume((eVolumeChannels)n);
        SetMixer(MIXER_PARAM_VOL_MUSIC1, _currentMusicState == eMusicState.TRACK1 ? VOLUME_DB_MAX : VOLUME_DB_MIN);
        SetMixer(MIXER_PARAM_VOL_MUSIC2, _currentMusicState == eMusicState.TRACK2 ? VOLUME_DB_MAX : VOLUME_DB_MIN);
    }

    // ---- lifecycle -------------------------------------------------------------------------

    protected override void OnCreate()
    {
        if (Component.Exists(_live) && _live != this)
        {
            Log.Error(LOG_TAG + "Instance already exists");
            SceneObject.Destroy(_pSceneObject);
            return;
        }
        _live = this;
        base.OnCreate();
        _volumes = new MixerGroupVolume[(int)eVolumeChannels.NUM_CHANNELS];
        for (int i = 0; i < _volumes.Length; i++) _volumes[i] = new MixerGroupVolume();
        _pSceneObject.DontDestroyOnLoad();
        StartRoutine(ListenerAtEndOfFrame());
    }

    protected override void startInitialising()
    {
        if (_currentState == InitialisationState.INITIALISING) return;
        _currentState = InitialisationState.INITIALISING;
        Initialise();
        _currentState = InitialisationState.FINISHED;
    }

    private void Initialise()
    {
        // A second start must not make a second set of players.
        if (_initialised) return;
        Log.Info(LOG_TAG + "Initialising Sound Facade");
        _instance = this;
        SoundSpawnBehaviourRegistrar.Register();

        _oneShotPool = new SoundFacadePool(ONE_SHOT_POOL_NAME, _oneShotPoolSize, _pTransform);
        _loopingPool = new SoundFacadePool(LOOPING_POOL_NAME, _loopingPoolSize, _pTransform);

        _asMusic1 = MakeMusicSource("Music1", _mixerGroupMusicTrack1);
        _asMusic2 = MakeMusicSource("Music2", _mixerGroupMusicTrack2);

        Transform? listenerObject = _pTransform.Find(LISTENER_NAME);
        SceneObject listenerHolder = listenerObject?._pSceneObject ?? new SceneObject(LISTENER_NAME, _pTransform);
        _listener = listenerHolder.GetComponent<AudioListener>() ?? listenerHolder.AddComponent<AudioListener>();

        if (_mixerGroupMusicTrack1 == null) Log.Error(LOG_TAG + "mixerMusicTrack1 has not been set on SoundFacade");
        if (_mixerGroupMusicTrack2 == null) Log.Error(LOG_TAG + "mixerMusicTrack2 has not been set on SoundFacade");

        IndexGroups();
        SetMixer(MIXER_PARAM_VOL_MUSIC1, VOLUME_DB_MIN);
        SetMixer(MIXER_PARAM_VOL_MUSIC2, VOLUME_DB_MIN);
        if (_saveLevels) LoadLevels();
        _initialised = true;
    }

    protected override void OnUpdate()
    {
        if (!_initialised) return;
        float now = _pRealTime;
        UpdateMusicFade(now);
        UpdateGameSfxFade(now);
        _oneShotPool!.UpdateElements(now);
        _loopingPool!.UpdateElements(now);
        if (_debugReportPoolStatus)
        {
            _debugReportPoolStatus = false;
            Log.Info(LOG_TAG + _oneShotPool.ReportPools());
        }
    }

    protected override void OnLateUpdate()
    {
        if (!_initialised) return;
        _oneShotPool!.LateUpdateElements();
        _loopingPool!.LateUpdateElements();
        UpdateListener();
    }

    protected override void OnDestroy()
    {
        bool wasLive = _live == this;
        if (wasLive) _live = null;
        if (!wasLive) return;
        base.OnDestroy();
        UnsubscribeSceneChange();
        if (_initialised && _saveLevels) SaveLevels();
        if (_instance == this) _instance = null;
    }

    private IEnumerator ListenerAtEndOfFrame()
    {
        while (true)
        {
            yield return WaitForEndOfFrame._pInstance;
            UpdateListener();
        }
    }

    private void UpdateListener()
    {
        Transform? target = _audioListenerFollowTransform;
        if (_listener == null || target == null || target._pSceneObject._pIsDestroyed) return;
        Transform t = _listener._pTransform;
        t._pPosition = target._pPosition;
        t._pRotation = target._pRotation;
    }

    private AudioSource MakeMusicSource(string name, AudioMixerGroup? group)
    {
        var obj = new SceneObject(name, _pTransform);
        return obj.AddComponent<AudioSource>(s =>
        {
            s._pSpatialBlend = 0f;
            s._pLoop = true;
            s._pOutputAudioMixerGroup = group;
        });
    }

    private void IndexGroups()
    {
        _musicLookup.Clear();
        _sfxLookup.Clear();
        for (int i = 0; i < _music.Length; i++)
        {
            SoundFacadeMusicInfo? m = _music[i];
            if (m != null) _musicLookup[m.musicGroupName ?? ""] = m;
        }
        for (int i = 0; i < _soundEffectGroups.Length; i++)
        {
            SoundFacadeSoundEffectInfo? s = _soundEffectGroups[i];
            if (s != null) _sfxLookup[s.soundGroupName ?? ""] = s;
        }
    }

    /// <summary>The music group of that id, or none.</summary>
    public SoundFacadeMusicInfo? GetMusicGroup(string id) => id != null && _musicLookup.TryGetValue(id, out SoundFacadeMusicInfo? m) ? m : null;

    /// <summary>The effect group of that id, or none.</summary>
    public SoundFacadeSoundEffectInfo? GetSoundEffectGroup(string id) => id != null && _sfxLookup.TryGetValue(id, out SoundFacadeSoundEffectInfo? s) ? s : null;

    private void SetMixer(string parameter, float db) => _mixerProject?.SetFloat(parameter, db);

    private float GetMixer(string parameter) => _mixerProject != null && _mixerProject.GetFloat(parameter, out float v) ? v : 0f;

    private static void ResetStatics()
    {
        _instance = null;
        _live = null;
        _audioListenerFollowTransform = null;
    }
}
