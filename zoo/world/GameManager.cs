using System.Collections;
using System.Numerics;
using PondraEngine;
using PondraEngine.SaveData;
using Tilezoo.Platform;

/// <summary>
/// The hub of the zoo scene: the coin balance, the registry of keeper, tiles, pens and cleaners, the
/// camera modes and shakes, and the zoo's start-up job.
/// </summary>
public sealed class GameManager : InitialisationObject
{
    public const string DEBUG_LOG_PREFIX = "[GameManager] ";
    public const string MUSIC_ID = "MUSIC";
    public const float HUD_SHOW_DELAY = 0.5f;
    public const float HINT_OVERLAY_TIME = 8f;
    public const float TARGET_GROUP_WEIGHT = 1f;
    public const float TARGET_GROUP_RADIUS = 10f;
    public const int TWEEN_CAPACITY = 500;
    public const int SEQUENCE_CAPACITY = 10;

    public enum ECamera
    {
        FOLLOW = 0,
        PEN = 1,
        VISITOR = 2,
        ZEBRA = 3,
    }

    // ---- editor values ----
    public int _playerStartCoins;
    public VirtualCamera? _followCam;
    public VirtualCamera? _penUpgradeCam;
    public VirtualCamera? _focusVisitorCam;
    public VirtualCamera? _zebraCam;
    public CameraTargetGroup? _penTargetGroup;

    /// <summary>Real seconds the start-up waits for the HUD's screens to be registered before it starts without them.</summary>
    public float _screenWaitTimeout = 5f;

    // ---- set by Load ----
    public float _playerStartX;
    public float _playerStartY;
    public float _playerStartZ;

    public static GameManager? _instance;
    public static Player? _player;
    public static Tile[]? _tiles;
    public static Pen[]? _pens;
    public static Cleaner[]? _cleaners;
    public static CameraBrain? _brain;
    public static CameraNoise? _channelPerlin;
    public static float _coins;
    public static bool _isInitialised;
    public static float _shakeDuration;

    public static event Action? _OnCoinValueChanged;
    public static event Action? _OnInitialised;

    /// <summary>Coins sent as flying icons that have not landed yet; a save counts them as earned.</summary>
    private static int _coinsInFlight;

    private static bool _isInitialisingTiles;

    private static readonly Stack<CoinFlight> _freeFlights = new();

    // Bumped by a reset, so an icon of an earlier run that still lands pays nothing into this one.
    private static int _flightGeneration;

    // Replaces the HUD as the sender of flying coins (tests).
    internal static ICoinFlights? _coinFlightsOverride;

    private bool _isSaveSubscribed;
    private Action? _onSave;
    private WaitForSeconds? _hudDelay;
    private WaitForSeconds? _hintOverlayWait;

    static GameManager()
    {
        StaticServices.Register(ResetStatics);
    }

    public static Player? _pPlayer => _player;
    public static Tile[]? _pTiles => _tiles;
    public static Pen[]? _pPens => _pens;
    public static Cleaner[]? _pCleaners => _cleaners;
    public static int _pCoins => (int)_coins;
    public static bool _pIsInitialised => _isInitialised;

    /// <summary>Coins on their way to the counter: earned, but not in <see cref="_pCoins"/> yet.</summary>
    public static int _pCoinsInFlight => _coinsInFlight;

    public static int _pNumPensUnlocked
    {
        get
        {
            Pen[]? pens = _pens;
            if (pens == null) return 0;
            int n = 0;
            for (int i = 0; i < pens.Length; i++)
            {
                if (Component.Exists(pens[i]) && pens[i]._pIsUnlocked) n++;
            }
            return n;
        }
    }

    // ---- coins -------------------------------------------------------------------------------

    public static void AddCoins(int amount) => AddCoins((float)amount);

    public static void AddCoins(float amount)
    {
        _coins += amount;
        _OnCoinValueChanged?.Invoke();
        SoundFacade._pInstance?.PlayOneShotSFX(GlobalDefines.AUDIO_SFX_COIN);
    }

    /// <summary>Takes coins without testing the balance; callers test <see cref="_pCoins"/> first.</summary>
    public static void DeductCoins(int amount)
    {
        _coins -= amount;
        _OnCoinValueChanged?.Invoke();
    }

    /// <summary>
    /// Pays <paramref name="amount"/> coins as up to <paramref name="maxMovers"/> icons flying to the HUD's
    /// counter, each credited as it lands. Shares are whole coins, the remainder going to the first icons,
    /// so the icons add up to the amount exactly. Without a showing effects layer the amount is paid at once.
    /// </summary>
    public static void AddCoinsByUIMover(int amount, Vector3 fromPosition, ScreenLayerEffects.EMoverAction moverAction, int maxMovers)
    {
        ICoinFlights flights = _coinFlightsOverride ?? HudCoinFlights._pInstance;
        if (!flights._pCanFly)
        {
            AddCoins(amount);
            return;
        }
        if (amount <= 0) return;
        if (maxMovers < 1)
        {
            Log.Warning(DEBUG_LOG_PREFIX + "AddCoinsByUIMover: " + maxMovers + " movers read as 1");
            maxMovers = 1;
        }
        int icons = Math.Min(amount, maxMovers);
        int share = amount / icons;
        int remainder = amount - (share * icons);
        Vector3 destination = flights._pDestination;
        for (int i = 0; i < icons; i++)
        {
            int coins = share + (i < remainder ? 1 : 0);
            CoinFlight flight = _freeFlights.Count > 0 ? _freeFlights.Pop() : new CoinFlight();
            flight._coins = coins;
            flight._generation = _flightGeneration;
            flight._isFlying = true;
            _coinsInFlight += coins;
            float upVelocity = Rng.Range(0.25f, 0.5f);
            float speed = Rng.Range(0.45f, 1f);
            if (!flights.StartFlight(fromPosition, destination, upVelocity, 0.5f, speed, moverAction, flight._onLanded))
            {
                // No icon to carry this share: it is paid now rather than lost.
                flight.Land();
            }
        }
    }

    // ---- registry and queries ----------------------------------------------------------------

    /// <summary>The four grid neighbours of a tile, north, east, south, west; empty slots where there is no tile.</summary>
    public static Tile?[] GetTileNeighbours(Tile tile)
    {
        var result = new Tile?[4];
        GetTileNeighbours(tile, result);
        return result;
    }

    /// <summary><see cref="GetTileNeighbours(Tile)"/> into the caller's array of at least four slots.</summary>
    public static void GetTileNeighbours(Tile tile, Tile?[] result)
    {
        for (int i = 0; i < 4 && i < result.Length; i++) result[i] = null;
        Tile[]? tiles = _tiles;
        if (tiles == null || tile == null || result.Length < 4) return;
        int x = tile._pXPos, z = tile._pZPos;
        for (int i = 0; i < tiles.Length; i++)
        {
            Tile t = tiles[i];
            if (t == null || t == tile) continue;
            int tx = t._pXPos, tz = t._pZPos;
            if (tx == x && tz == z + GlobalDefines.CHUNK_SIZE) result[0] = t;
            else if (tz == z && tx == x + GlobalDefines.CHUNK_SIZE) result[1] = t;
            else if (tx == x && tz == z - GlobalDefines.CHUNK_SIZE) result[2] = t;
            else if (tz == z && tx == x - GlobalDefines.CHUNK_SIZE) result[3] = t;
        }
    }

    public static void UpdateAllTileBounds()
    {
        Tile[]? tiles = _tiles;
        if (tiles == null || _isInitialisingTiles) return;
        for (int i = 0; i < tiles.Length; i++)
        {
            if (Component.Exists(tiles[i])) tiles[i].UpdateBounds();
        }
    }

    public static Pen? GetRandomPen() => PickPen(false);

    public static Pen? GetRandomDirtyPen() => PickPen(true);

    /// <summary>No pen is preferred over another; the caller falls back to <see cref="GetRandomPen"/>.</summary>
    public static Pen? GetPriorityPen() => null;

    private static Pen? PickPen(bool dirtyOnly)
    {
        Pen[]? pens = _pens;
        if (pens == null) return null;
        int count = 0;
        for (int i = 0; i < pens.Length; i++)
        {
            if (IsCandidate(pens[i], dirtyOnly)) count++;
        }
        if (count == 0) return null;
        int pick = Rng.Range(0, count);
        for (int i = 0; i < pens.Length; i++)
        {
            if (!IsCandidate(pens[i], dirtyOnly)) continue;
            if (pick-- == 0) return pens[i];
        }
        return null;

        static bool IsCandidate(Pen pen, bool dirtyOnly) => Component.Exists(pen) && pen._pIsUnlocked && (!dirtyOnly || !pen._pIsClean);
    }

    // ---- cameras -----------------------------------------------------------------------------

    public static void SwitchCamera(ECamera camera, Pen? pen = null)
    {
        GameManager? gm = _instance;
        if (gm == null) return;
        SetPriority(gm._followCam, camera == ECamera.FOLLOW);
        SetPriority(gm._penUpgradeCam, camera == ECamera.PEN);
        SetPriority(gm._focusVisitorCam, camera == ECamera.VISITOR);
        SetPriority(gm._zebraCam, camera == ECamera.ZEBRA);
        if (camera != ECamera.PEN || pen == null) return;
        RemoveAllCameraTargetGroups();
        if (Component.Exists(_player)) AddToCameraTargetGroup(_player!._pTransform);
        Animal[] animals = pen._pAnimals;
        for (int i = 0; i < animals.Length; i++)
        {
            if (Component.Exists(animals[i])) AddToCameraTargetGroup(animals[i]._pTransform);
        }

        static void SetPriority(VirtualCamera? cam, bool isChosen)
        {
            if (Component.Exists(cam)) cam!._pPriority = isChosen ? 1 : 0;
        }
    }

    public static void AddToCameraTargetGroup(Transform trans)
    {
        CameraTargetGroup? group = _instance?._penTargetGroup;
        if (group == null || trans == null || group.FindMember(trans) >= 0) return;
        group.AddMember(trans, TARGET_GROUP_WEIGHT, TARGET_GROUP_RADIUS);
    }

    public static void RemoveFromCameraTargetGroup(Transform trans)
    {
        CameraTargetGroup? group = _instance?._penTargetGroup;
        if (group == null || trans == null || group.FindMember(trans) < 0) return;
        group.RemoveMember(trans);
    }

    public static void RemoveAllCameraTargetGroups()
    {
        CameraTargetGroup? group = _instance?._penTargetGroup;
        if (group == null) return;
        for (int i = group._targets.Count - 1; i >= 0; i--) group._targets.RemoveAt(i);
    }

    /// <summary>Shakes the live camera's noise stage; a new shake replaces a running one.</summary>
    public static void ShakeCamera(float intensity, float duration, float frequency)
    {
        VirtualCamera? live = Component.Exists(_brain) ? _brain!._pActiveVirtualCamera : null;
        // Before the brain's first update it shows nothing yet; the camera it is about to show is the one.
        if (live == null && Engine._pCurrent != null) live = CameraSystem.Of(Engine._pCurrent).Best();
        CameraNoise? noise = live?._pNoise;
        if (noise == null) return;
        // A shake left running on a camera that is no longer live would never be stopped.
        if (_channelPerlin != null && _channelPerlin != noise && Component.Exists(_channelPerlin)) _channelPerlin._pAmplitudeGain = 0f;
        _channelPerlin = noise;
        noise._pAmplitudeGain = intensity;
        noise._pFrequencyGain = frequency;
        _shakeDuration = duration;
    }

    private static void UpdateCameraShake()
    {
        CameraNoise? noise = _channelPerlin;
        if (noise == null || _shakeDuration <= 0f) return;
        _shakeDuration -= Time._pUnscaledDeltaTime;
        if (_shakeDuration <= 0f && Component.Exists(noise)) noise._pAmplitudeGain = 0f;
    }

    // ---- life --------------------------------------------------------------------------------

    protected override void OnUpdate() => UpdateCameraShake();

    protected override void OnDestroy()
    {
        if (_isSaveSubscribed && _onSave != null) SaveDataFacade._pOnSave -= _onSave;
        _isSaveSubscribed = false;
        if (_instance == this)
        {
            _instance = null;
            ForgetScene();
        }
        base.OnDestroy();
    }

    /// <summary>
    /// The registry and the coins in flight belong to the scene that goes with this manager: a zoo built
    /// again in the same process (a new game) must not find the old keeper, count icons that will never
    /// land, or start as if already initialised. The balance and the events stay; the next manager loads one
    /// and its listeners come and go with their own objects.
    /// </summary>
    private static void ForgetScene()
    {
        _player = null;
        _tiles = null;
        _pens = null;
        _cleaners = null;
        _brain = null;
        _channelPerlin = null;
        _isInitialised = false;
        _shakeDuration = 0f;
        _coinsInFlight = 0;
        _isInitialisingTiles = false;
        _freeFlights.Clear();
        _flightGeneration++;
    }

    protected override void startInitialising()
    {
        _currentState = InitialisationState.INITIALISING;
        _instance = this;

        AnalyticsSink.Initialize();
        Tweens.SetCapacity(TWEEN_CAPACITY, SEQUENCE_CAPACITY);
        ReserveCoinFlights();

        FindRegistry();

        if (!_isSaveSubscribed)
        {
            _onSave ??= Save;
            SaveDataFacade._pOnSave += _onSave;
            _isSaveSubscribed = true;
        }
        if (_pSceneObject._pEngine.FindObjectOfType<ZooAutosave>(true) == null) _pSceneObject.AddComponent<ZooAutosave>();

        Load();
        InitialiseTiles();

        if (_player != null)
        {
            if (SoundFacade._pExists) SoundFacade.MakeAudioListenerTrackTransform(_player._pTransform);
            _player.Initialise(new Vector3(_playerStartX, _playerStartY, _playerStartZ));
        }

        SwitchCamera(ECamera.FOLLOW);
        StartRoutine(StartUp());
    }

    /// <summary>
    /// Every coin mover of the HUD may be in the air at once (a pen's cleaning bonus sends 25): their shares
    /// are made now, not as the first big payment of the game flies. One more is for a share paid at once
    /// because no mover was free.
    /// </summary>
    private static void ReserveCoinFlights()
    {
        const int flights = ZooScreens.COIN_MOVER_COUNT + 1;
        _freeFlights.EnsureCapacity(flights);
        while (_freeFlights.Count < flights) _freeFlights.Push(new CoinFlight());
    }

    private void FindRegistry()
    {
        Engine engine = _pSceneObject._pEngine;
        _player = engine.FindObjectOfType<Player>(true);
        var tiles = new List<Tile>();
        engine.FindObjectsOfType(tiles, true);
        _tiles = tiles.ToArray();
        var pens = new List<Pen>();
        engine.FindObjectsOfType(pens, true);
        _pens = pens.ToArray();
        var cleaners = new List<Cleaner>();
        engine.FindObjectsOfType(cleaners, true);
        _cleaners = cleaners.ToArray();
        _brain = Camera._pMain?.GetComponent<CameraBrain>() ?? engine.FindObjectOfType<CameraBrain>();
        if (_brain == null) Log.Warning(DEBUG_LOG_PREFIX + "No camera brain in the scene; camera shakes are off");
    }

    private static void InitialiseTiles()
    {
        Tile[]? tiles = _tiles;
        if (tiles == null) return;
        // Every saved unlock would otherwise redo the bounds of the whole grid; once at the end gives the same walls.
        _isInitialisingTiles = true;
        try
        {
            for (int i = 0; i < tiles.Length; i++)
            {
                if (Component.Exists(tiles[i])) tiles[i].Initialise();
            }
        }
        finally
        {
            _isInitialisingTiles = false;
        }
        UpdateAllTileBounds();
    }

    private IEnumerator StartUp()
    {
        yield return WaitForEndOfFrame._pInstance;
        InitialiseTiles();
        _isInitialised = true;
        _OnInitialised?.Invoke();
        yield return _hudDelay ??= new WaitForSeconds(HUD_SHOW_DELAY);

        // The HUD is registered by the screen loader, which may still be at work: wait for it, but not for ever.
        float waitStart = Time._pRealtimeSinceStartup;
        while (!AreGameScreensRegistered())
        {
            if (Time._pRealtimeSinceStartup - waitStart >= _screenWaitTimeout)
            {
                Log.Error(DEBUG_LOG_PREFIX + "The game screen was not registered within " + _screenWaitTimeout + " s; starting without the HUD");
                break;
            }
            yield return null;
        }

        ScreenFacade? facade = Facades<ScreenFacade>.Instance;
        ScreenGame? hud = ScreenGame._pInstance;
        if (hud != null && facade != null) facade.ShowScreen(hud, false, true, null);
        SoundFacade._pInstance?.PlayMusic(MUSIC_ID, 0f, false);
        _currentState = InitialisationState.FINISHED;

        if (ShowHintOverlay())
        {
            FadeHintOverlay(true);
            yield return _hintOverlayWait ??= new WaitForSeconds(HINT_OVERLAY_TIME);
            FadeHintOverlay(false);
        }
    }

    private static bool AreGameScreensRegistered()
    {
        ScreenFacade? facade = Facades<ScreenFacade>.Instance;
        return ScreenGame._pInstance != null && facade != null && !facade._pIsRegisteringScreens;
    }

    /// <summary>Shows the tutorial's hint overlay as a popup when it is registered; false when it is not.</summary>
    private static bool ShowHintOverlay()
    {
        ScreenOverlayFtue? overlay = ScreenOverlayFtue._pInstance;
        ScreenFacade? facade = Facades<ScreenFacade>.Instance;
        if (overlay == null || facade == null) return false;
        facade.ShowPopupOverlay(overlay, null, null);
        return true;
    }

    private static void FadeHintOverlay(bool isFadeIn) => ScreenOverlayFtue._pInstance?.Fade(isFadeIn);

    // ---- saving ------------------------------------------------------------------------------

    internal void Load()
    {
        if (_player != null)
        {
            Vector3 scene = _player._pTransform._pPosition;
            _playerStartX = LoadCoordinate(GlobalDefines.SK_PLAYER_POSITION_X, scene.X);
            _playerStartY = LoadCoordinate(GlobalDefines.SK_PLAYER_POSITION_Y, scene.Y);
            _playerStartZ = LoadCoordinate(GlobalDefines.SK_PLAYER_POSITION_Z, scene.Z);
        }
        _coins = SaveDataFacade.GetInt(GlobalDefines.SK_COINS, _playerStartCoins);
    }

    private static float LoadCoordinate(string key, float sceneValue)
    {
        float saved = SaveDataFacade.GetFloat(key, sceneValue);
        if (float.IsFinite(saved)) return saved;
        Log.Warning(DEBUG_LOG_PREFIX + "Saved " + key + " is " + saved + "; the keeper starts at the scene's " + sceneValue);
        return sceneValue;
    }

    internal void Save()
    {
        if (Component.Exists(_player))
        {
            Vector3 p = _player!._pTransform._pPosition;
            // A keeper who fell out of the world must not be saved out of it.
            if (MathUtil.IsFinite(p))
            {
                SaveDataFacade.SetFloat(GlobalDefines.SK_PLAYER_POSITION_X, p.X);
                SaveDataFacade.SetFloat(GlobalDefines.SK_PLAYER_POSITION_Y, p.Y);
                SaveDataFacade.SetFloat(GlobalDefines.SK_PLAYER_POSITION_Z, p.Z);
            }
        }
        // Coins still flying are earned; a fresh process has no flights, so they count once.
        SaveDataFacade.SetInt(GlobalDefines.SK_COINS, _pCoins + _coinsInFlight);
    }

    private static void ResetStatics()
    {
        _instance = null;
        _player = null;
        _tiles = null;
        _pens = null;
        _cleaners = null;
        _brain = null;
        _channelPerlin = null;
        _coins = 0f;
        _isInitialised = false;
        _shakeDuration = 0f;
        _OnCoinValueChanged = null;
        _OnInitialised = null;
        _coinsInFlight = 0;
        _isInitialisingTiles = false;
        _freeFlights.Clear();
        _flightGeneration++;
        _coinFlightsOverride = null;
    }

    // ---- flying coins ------------------------------------------------------------------------

    /// <summary>What sends the coin icons: the HUD's effects layer in the game.</summary>
    internal interface ICoinFlights
    {
        /// <summary>Whether icons can fly now (the effects layer is registered and showing).</summary>
        bool _pCanFly { get; }

        /// <summary>Where the icons fly to (the HUD's coin icon).</summary>
        Vector3 _pDestination { get; }

        /// <summary>Starts one icon; false when none could start, in which case <paramref name="onLanded"/> is never called.</summary>
        bool StartFlight(Vector3 from, Vector3 to, float initialUpVelocity, float initialUpDuration, float speed, ScreenLayerEffects.EMoverAction action, Action onLanded);
    }

    private sealed class HudCoinFlights : ICoinFlights
    {
        public static readonly HudCoinFlights _pInstance = new();

        public bool _pCanFly => ScreenLayerEffects._pInstance is { _pIsShowing: true };

        public Vector3 _pDestination => ScreenGame._pInstance?._pCoinPosition ?? Vector3.Zero;

        public bool StartFlight(Vector3 from, Vector3 to, float initialUpVelocity, float initialUpDuration, float speed, ScreenLayerEffects.EMoverAction action, Action onLanded)
        {
            ScreenLayerEffects? effects = ScreenLayerEffects._pInstance;
            return effects != null && effects.StartMover(from, to, initialUpVelocity, initialUpDuration, speed, ScreenLayerEffects.EMoverType.COIN, action, onLanded) != null;
        }
    }

    /// <summary>One icon's share, recycled so that paying coins allocates nothing once warm.</summary>
    private sealed class CoinFlight
    {
        public readonly Action _onLanded;
        public int _coins;
        public int _generation;
        public bool _isFlying;

        public CoinFlight() => _onLanded = Land;

        public void Land()
        {
            // A mover reporting twice must not pay twice.
            if (!_isFlying) return;
            _isFlying = false;
            int coins = _coins;
            _coins = 0;
            if (_generation != _flightGeneration) return;
            _coinsInFlight -= coins;
            _freeFlights.Push(this);
            AddCoins(coins);
        }
    }
}
