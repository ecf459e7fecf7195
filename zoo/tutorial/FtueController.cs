using System.Collections;
using System.Numerics;
using PondraEngine;
using PondraEngine.SaveData;
using Tilezoo.Platform;

/// <summary>
/// The first-time tutorial: one routine that has a new player buy a first tile, the zebra pen's tile and
/// the zoo entrance, clean the zebra pen after a staged dropping and buy its first upgrade. While it runs
/// only the tile to buy next can be bought, the other pens' upgrade zones are off, and the zoo's own
/// income waits (animals keep their droppings, visitors keep watching). The stage is saved, so a restart
/// resumes at the start of the stage the player left.
/// </summary>
public sealed class FtueController : Component
{
    public const string DEBUG_LOG_PREFIX = "[FtueController] ";
    public const string SAVE_KEY = "fc_stage";

    /// <summary>Passed where no tile or zone may match.</summary>
    public const string NULL_ID = ZooTable.NULL_ID;

    public const string FTUE_TILE_1 = ZooTable.FTUE_TILE_1;
    public const string ZEBRA_PEN = ZooTable.ZEBRA_PEN;
    public const string ZEBRA_PEN_1 = ZooTable.ZEBRA_PEN_1;
    public const string ZEBRA_PEN_2 = ZooTable.ZEBRA_PEN_2;
    public const string ZEBRA_PEN_3 = ZooTable.ZEBRA_PEN_3;
    public const string ZOO_ENTRANCE = ZooTable.ZOO_ENTRANCE;
    public const string ZEBRA_PEN_UPGRADE = ZooTable.ZEBRA_PEN_UPGRADE;

    public const int STAGE_FIRST_TILE = 0;
    public const int STAGE_ZEBRA_TILE = 1;
    public const int STAGE_ENTRANCE = 2;
    public const int STAGE_CLEANING = 3;
    public const int STAGE_UPGRADE = 4;
    public const int STAGE_FINISHED = 5;

    public const float VISITORS_ARRIVE_TIME = 12f;
    public const float ZEBRA_SHOT_LEAD_TIME = 1.5f;
    public const float AFTER_DROPPING_TIME = 2f;
    public const float VISITOR_SHOT_TIME = 3f;
    public const float BEFORE_PAYING_TIME = 1f;
    public const float PAYING_SHOT_TIME = 2f;

    public const float TILE_ARROW_HEIGHT = 2f;
    public const float POOP_ARROW_HEIGHT = 4f;
    public const float ZONE_ARROW_HEIGHT = 4f;

    /// <summary>Where the arrow hangs from the entrance tile: beside the gatehouse path, not inside the gate.</summary>
    public static readonly Vector3 ENTRANCE_ARROW_OFFSET = new(4f, 2f, 2f);

    private static readonly string[] ONLY_FTUE_TILE_1 = { FTUE_TILE_1 };
    private static readonly string[] ONLY_ZEBRA_PEN = { ZEBRA_PEN };
    private static readonly string[] ONLY_ZOO_ENTRANCE = { ZOO_ENTRANCE };
    private static readonly string[] NONE = { NULL_ID };
    private static readonly string[] ZEBRA_PEN_CHILDREN = { ZEBRA_PEN_1, ZEBRA_PEN_2, ZEBRA_PEN_3 };

    private static bool _isFtueActive;

    // ---- editor values ----
    /// <summary>The world-space marker placed over targets.</summary>
    public SceneObject? _arrow;

    private Tile[] _tiles = Array.Empty<Tile>();
    private PenUpgradeManager[] _penUpgradeManagers = Array.Empty<PenUpgradeManager>();
    private PlayerFtueArrow? _playerFtueArrow;
    private int _stage;

    private Action? _onSave;
    private bool _isSaveSubscribed;
    private Action? _onInitialised;
    private bool _isInitialisedSubscribed;
    private bool _hasStarted;
    private Routine? _routine;

    // The gate the staged dropping closed: an aborted stage opens it again.
    private Gate? _blockedGate;
    private readonly List<Visitor> _visitors = new();

    private readonly WaitForSeconds _waitVisitorsArrive = new(VISITORS_ARRIVE_TIME);
    private readonly WaitForSeconds _waitZebraShotLead = new(ZEBRA_SHOT_LEAD_TIME);
    private readonly WaitForSeconds _waitAfterDropping = new(AFTER_DROPPING_TIME);
    private readonly WaitForSeconds _waitVisitorShot = new(VISITOR_SHOT_TIME);
    private readonly WaitForSeconds _waitBeforePaying = new(BEFORE_PAYING_TIME);
    private readonly WaitForSeconds _waitPayingShot = new(PAYING_SHOT_TIME);

    static FtueController()
    {
        StaticServices.Register(static () => _isFtueActive = false);
    }

    /// <summary>True while the tutorial's routine runs.</summary>
    public static bool _pIsFtueActive
    {
        get => _isFtueActive;
        internal set => _isFtueActive = value;
    }

    /// <summary>The stage the routine is at (or was loaded at before it starts); 5 when finished.</summary>
    public int _pStage => _stage;

    public PlayerFtueArrow? _pPlayerFtueArrow => _playerFtueArrow;

    public IReadOnlyList<PenUpgradeManager> _pPenUpgradeManagers => _penUpgradeManagers;

    // ---- life --------------------------------------------------------------------------------

    protected override void OnCreate()
    {
        Engine engine = _pSceneObject._pEngine;
        var zones = new List<PenUpgradeManager>();
        engine.FindObjectsOfType(zones, true);
        _penUpgradeManagers = zones.ToArray();
        _playerFtueArrow = engine.FindObjectOfType<PlayerFtueArrow>(true);
        HideArrow();

        _stage = LoadStage();
        if (_stage == STAGE_FINISHED)
        {
            DestroyTutorial();
            return;
        }

        _onSave ??= Save;
        SaveDataFacade._pOnSave += _onSave;
        _isSaveSubscribed = true;

        if (GameManager._pIsInitialised)
        {
            StartTutorial();
        }
        else
        {
            _onInitialised ??= StartTutorial;
            GameManager._OnInitialised += _onInitialised;
            _isInitialisedSubscribed = true;
        }
    }

    protected override void OnDestroy()
    {
        if (_isSaveSubscribed && _onSave != null) SaveDataFacade._pOnSave -= _onSave;
        _isSaveSubscribed = false;
        UnsubscribeInitialised();
        // A tutorial torn down with its scene must not leave the next scene's zoo without income.
        if (_routine is { _pIsRunning: true }) _isFtueActive = false;
    }

    private static int LoadStage()
    {
        int stage = SaveDataFacade.GetInt(SAVE_KEY, STAGE_FIRST_TILE);
        if (stage >= STAGE_FIRST_TILE && stage <= STAGE_FINISHED) return stage;
        Log.Warning(DEBUG_LOG_PREFIX + "Saved stage " + stage + " under \"" + SAVE_KEY + "\" is outside 0.." + STAGE_FINISHED + "; the tutorial starts from its first stage");
        return STAGE_FIRST_TILE;
    }

    private void UnsubscribeInitialised()
    {
        if (_isInitialisedSubscribed && _onInitialised != null) GameManager._OnInitialised -= _onInitialised;
        _isInitialisedSubscribed = false;
    }

    private void StartTutorial()
    {
        UnsubscribeInitialised();
        if (_hasStarted || _pIsDestroyed) return;
        _hasStarted = true;
        _routine = StartRoutine(Tutorial());
    }

    /// <summary>Writes the stage under "fc_stage".</summary>
    public void Save() => SaveDataFacade.SetInt(SAVE_KEY, _stage);

    // ---- the routine -------------------------------------------------------------------------

    private IEnumerator Tutorial()
    {
        _isFtueActive = true;
        _tiles = GameManager._pTiles ?? Array.Empty<Tile>();
        DisableAllPenUpgradeManagersExcept(NULL_ID);

        int stage = _stage;
        // Set once a stage has run in this session: every later stage then runs from its start. A
        // stage's completion effects belong to the live run; a resume starts at the saved stage.
        bool live = false;
        if (stage <= STAGE_FIRST_TILE || stage > STAGE_UPGRADE)
        {
            // ---- S0: the first tile ----
            _stage = STAGE_FIRST_TILE;
            Tile? first = GetTileById(FTUE_TILE_1);
            if (first == null)
            {
                Abort("no tile \"" + FTUE_TILE_1 + "\"");
                yield break;
            }
            EnableTilesForPurchasing(ONLY_FTUE_TILE_1);
            ShowArrow(first._pTransform._pPosition + (Vector3.UnitY * TILE_ARROW_HEIGHT));
            while (!first._pIsUnlocked)
            {
                if (!Exists(first))
                {
                    Abort("tile \"" + FTUE_TILE_1 + "\" was destroyed");
                    yield break;
                }
                yield return null;
            }
            UnlockAllConnectedTiles(first);
            HideArrow();
            live = true;
        }

        if (live || stage == STAGE_ZEBRA_TILE)
        {
            // ---- S1: the zebra pen's tile ----
            _stage = STAGE_ZEBRA_TILE;
            Tile? zebra = GetTileById(ZEBRA_PEN);
            if (zebra == null)
            {
                Abort("no tile \"" + ZEBRA_PEN + "\"");
                yield break;
            }
            EnableTilesForPurchasing(ONLY_ZEBRA_PEN);
            ShowArrow(zebra._pTransform._pPosition + (Vector3.UnitY * TILE_ARROW_HEIGHT));
            while (!zebra._pIsUnlocked)
            {
                if (!Exists(zebra))
                {
                    Abort("tile \"" + ZEBRA_PEN + "\" was destroyed");
                    yield break;
                }
                yield return null;
            }
            HideArrow();
            ForceUnlockTiles(ZEBRA_PEN_CHILDREN);
            live = true;
        }

        if (live || stage == STAGE_ENTRANCE)
        {
            // ---- S2: the zoo entrance ----
            _stage = STAGE_ENTRANCE;
            EnableTilesForPurchasing(NONE);
            Tile? entrance = GetTileById(ZOO_ENTRANCE);
            if (entrance == null)
            {
                Abort("no tile \"" + ZOO_ENTRANCE + "\"");
                yield break;
            }
            PlayerFtueArrow? keeperArrow = Exists(_playerFtueArrow) ? _playerFtueArrow : null;
            if (keeperArrow != null)
            {
                keeperArrow.ShowArrow();
                keeperArrow.SetTarget(entrance._pTransform);
            }
            EnableTilesForPurchasing(ONLY_ZOO_ENTRANCE);
            ShowArrow(entrance._pTransform._pPosition + ENTRANCE_ARROW_OFFSET);
            while (!entrance._pIsUnlocked)
            {
                if (!Exists(entrance))
                {
                    Abort("tile \"" + ZOO_ENTRANCE + "\" was destroyed");
                    yield break;
                }
                yield return null;
            }
            if (Exists(keeperArrow))
            {
                keeperArrow!.HideArrow();
                keeperArrow.SetTarget(null);
            }
            UnlockAllConnectedTiles(entrance);
            EnableTilesForPurchasing(NONE);
            HideArrow();
            live = true;
        }

        if (live || stage == STAGE_CLEANING)
        {
            // ---- S3: the staged dropping and the cleaning ----
            _stage = STAGE_CLEANING;
            // A live run arrives here with nothing for sale; a resumed one must too, or the coins the
            // upgrade needs could go into land while the zoo earns nothing.
            EnableTilesForPurchasing(NONE);
            Tile? zebra = GetTileById(ZEBRA_PEN);
            Gate? gate = zebra != null ? zebra._pSceneObject.GetComponentInChildren<Gate>(true) : null;
            Pen? pen = zebra != null ? zebra._pSceneObject.GetComponentInChildren<Pen>(true) : null;
            if (zebra == null || pen == null)
            {
                Abort(zebra == null ? "no tile \"" + ZEBRA_PEN + "\"" : "no pen on tile \"" + ZEBRA_PEN + "\"");
                yield break;
            }
            if (gate != null)
            {
                gate.BlockGate(true);
                _blockedGate = gate;
            }
            // The crowd that pays at the end of the stage is copied: room for a whole pool of visitors now.
            _visitors.EnsureCapacity(VisitorPoolSize());

            yield return _waitVisitorsArrive;

            Player._pIsMovementBlocked = true;
            GameManager.SwitchCamera(GameManager.ECamera.ZEBRA);
            yield return _waitZebraShotLead;

            if (!Exists(pen))
            {
                Abort("the zebra pen was destroyed");
                yield break;
            }
            pen.ForcePoop();
            Player? keeper = GameManager._pPlayer;
            if (Exists(keeper)) SoundFacade._pInstance?.PlayOneShotSFX(GlobalDefines.AUDIO_SFX_FART, keeper!._pTransform._pPosition);
            yield return _waitAfterDropping;

            if (Visitor._pActiveVisitors.Count > 0)
            {
                GameManager.SwitchCamera(GameManager.ECamera.VISITOR);
                yield return _waitVisitorShot;
            }
            GameManager.SwitchCamera(GameManager.ECamera.FOLLOW);
            Player._pIsMovementBlocked = false;
            if (Exists(gate)) gate!.BlockGate(false);
            _blockedGate = null;

            while (!pen._pAllPoopCollected)
            {
                IReadOnlyList<Poop> poop = pen._pAllPoop;
                Poop last = poop[poop.Count - 1];
                if (Exists(last)) ShowArrow(last._pTransform._pPosition + (Vector3.UnitY * POOP_ARROW_HEIGHT));
                yield return null;
                if (!Exists(pen))
                {
                    Abort("the zebra pen was destroyed");
                    yield break;
                }
            }
            HideArrow();
            while (!pen._pIsClean)
            {
                yield return null;
                if (!Exists(pen))
                {
                    Abort("the zebra pen was destroyed");
                    yield break;
                }
            }

            if (Visitor._pActiveVisitors.Count > 0)
            {
                GameManager.SwitchCamera(GameManager.ECamera.VISITOR);
                Player._pIsMovementBlocked = true;
                yield return _waitBeforePaying;
                // A visitor may leave the list while it changes state; the copy keeps the walk whole.
                _visitors.Clear();
                for (int i = 0; i < Visitor._pActiveVisitors.Count; i++) _visitors.Add(Visitor._pActiveVisitors[i]);
                for (int i = 0; i < _visitors.Count; i++)
                {
                    if (Exists(_visitors[i])) _visitors[i].SwitchState(Visitor.EState.OFFERING_COIN);
                }
                _visitors.Clear();
                yield return _waitPayingShot;
                GameManager.SwitchCamera(GameManager.ECamera.FOLLOW);
                Player._pIsMovementBlocked = false;
            }
        }

        {
            // ---- S4: the first upgrade ----
            _stage = STAGE_UPGRADE;
            EnableTilesForPurchasing(NONE);
            Tile? zebra = GetTileById(ZEBRA_PEN);
            Pen? pen = zebra != null ? zebra._pSceneObject.GetComponentInChildren<Pen>(true) : null;
            DisableAllPenUpgradeManagersExcept(ZEBRA_PEN_UPGRADE);
            PenUpgradeManager? zone = GetPenUpgradeManager(ZEBRA_PEN_UPGRADE);
            if (pen == null || zone == null)
            {
                Abort(zebra == null ? "no tile \"" + ZEBRA_PEN + "\"" : pen == null ? "no pen on tile \"" + ZEBRA_PEN + "\"" : "no upgrade zone \"" + ZEBRA_PEN_UPGRADE + "\"");
                yield break;
            }
            Vector3 overZone = zone._pTransform._pPosition + (Vector3.UnitY * ZONE_ARROW_HEIGHT);
            ShowArrow(overZone);
            bool wasInZone = false;
            while (pen._pLevel <= 1)
            {
                if (!Exists(pen) || !Exists(zone))
                {
                    Abort("the zebra pen or its upgrade zone was destroyed");
                    yield break;
                }
                bool inZone = zone._pIsPlayerEntered;
                if (inZone && !wasInZone)
                {
                    HideArrow();
                    // The zone opened the overlay; it hides the hand again when the upgrade is bought.
                    ScreenOverlayPenUpgrade._pInstance?.ToggleFtueHand(true);
                }
                else if (!inZone && wasInZone)
                {
                    // Walked out without buying: point the way back in.
                    ShowArrow(overZone);
                }
                wasInZone = inZone;
                yield return null;
            }
        }

        // ---- the end ----
        EnableAllPenUpgradeManagers();
        EnableAllTilesForPurchasing();
        GameManager.UpdateAllTileBounds();
        _isFtueActive = false;
        _stage = STAGE_FINISHED;
        Save();
        Log.Info(DEBUG_LOG_PREFIX + "The tutorial is finished");
        DestroyTutorial();
    }

    /// <summary>
    /// A step that cannot find what it needs ends the tutorial where it stands: the zoo is handed back
    /// whole (everything for sale, every zone on, the keeper free, the arrows gone) and the stage is kept,
    /// so a mended scene resumes there.
    /// </summary>
    private void Abort(string reason)
    {
        Log.Error(DEBUG_LOG_PREFIX + "Stage " + _stage + " cannot go on: " + reason + "; the tutorial ends here");
        if (Exists(_blockedGate)) _blockedGate!.BlockGate(false);
        _blockedGate = null;
        Player._pIsMovementBlocked = false;
        GameManager.SwitchCamera(GameManager.ECamera.FOLLOW);
        HideArrow();
        if (Exists(_playerFtueArrow))
        {
            _playerFtueArrow!.HideArrow();
            _playerFtueArrow.SetTarget(null);
        }
        ScreenOverlayPenUpgrade._pInstance?.ToggleFtueHand(false);
        EnableAllPenUpgradeManagers();
        EnableAllTilesForPurchasing();
        GameManager.UpdateAllTileBounds();
        _isFtueActive = false;
        Save();
    }

    private void DestroyTutorial()
    {
        if (Exists(_playerFtueArrow)) SceneObject.Destroy(_playerFtueArrow!._pSceneObject);
        SceneObject.Destroy(_pSceneObject);
    }

    // ---- helpers -----------------------------------------------------------------------------

    /// <summary>Every tile whose id is in <paramref name="ids"/> can be bought, every other cannot.</summary>
    public void EnableTilesForPurchasing(string[] ids)
    {
        Tile[] tiles = _tiles;
        for (int i = 0; i < tiles.Length; i++)
        {
            Tile t = tiles[i];
            if (!Exists(t)) continue;
            if (Array.IndexOf(ids, t._pId) >= 0) t.EnablePurchasing();
            else t.DisablePurchasing();
        }
    }

    public void EnableAllTilesForPurchasing()
    {
        Tile[] tiles = _tiles;
        for (int i = 0; i < tiles.Length; i++)
        {
            if (Exists(tiles[i])) tiles[i].EnablePurchasing();
        }
    }

    /// <summary>Every upgrade zone's object is active exactly when its id is <paramref name="id"/>.</summary>
    public void DisableAllPenUpgradeManagersExcept(string id)
    {
        PenUpgradeManager[] zones = _penUpgradeManagers;
        for (int i = 0; i < zones.Length; i++)
        {
            if (Exists(zones[i])) zones[i]._pSceneObject.SetActive(zones[i]._pId == id);
        }
    }

    public void EnableAllPenUpgradeManagers()
    {
        PenUpgradeManager[] zones = _penUpgradeManagers;
        for (int i = 0; i < zones.Length; i++)
        {
            if (Exists(zones[i])) zones[i]._pSceneObject.SetActive(true);
        }
    }

    public PenUpgradeManager? GetPenUpgradeManager(string id)
    {
        PenUpgradeManager[] zones = _penUpgradeManagers;
        for (int i = 0; i < zones.Length; i++)
        {
            if (Exists(zones[i]) && zones[i]._pId == id) return zones[i];
        }
        return null;
    }

    public Tile? GetTileById(string id)
    {
        Tile[] tiles = _tiles;
        for (int i = 0; i < tiles.Length; i++)
        {
            if (Exists(tiles[i]) && tiles[i]._pId == id) return tiles[i];
        }
        return null;
    }

    /// <summary>Unlocks, with the unlock's show, every still locked tile whose id is in <paramref name="ids"/>.</summary>
    public void ForceUnlockTiles(string[] ids)
    {
        Tile[] tiles = _tiles;
        for (int i = 0; i < tiles.Length; i++)
        {
            if (Exists(tiles[i]) && !tiles[i]._pIsUnlocked && Array.IndexOf(ids, tiles[i]._pId) >= 0) tiles[i].Unlock(true);
        }
    }

    /// <summary>Activates and unlocks every tile whose master is <paramref name="masterTile"/>.</summary>
    public void UnlockAllConnectedTiles(Tile masterTile)
    {
        Tile[] tiles = _tiles;
        for (int i = 0; i < tiles.Length; i++)
        {
            Tile t = tiles[i];
            if (!Exists(t) || t._pMasterTile != masterTile) continue;
            t._pSceneObject.SetActive(true);
            // Followers open with their master already; a second unlock would replay its show and events.
            if (!t._pIsUnlocked) t.Unlock(true);
        }
    }

    private static int VisitorPoolSize() => ObjectPool._pExists ? ObjectPool._pInstance!._pVisitorCapacity : 0;

    public void ShowArrow(Vector3 position)
    {
        if (_arrow == null || _arrow._pIsDestroyed) return;
        if (!_arrow._pActiveSelf) _arrow.SetActive(true);
        _arrow._pTransform._pPosition = position;
    }

    public void HideArrow()
    {
        if (_arrow != null && !_arrow._pIsDestroyed && _arrow._pActiveSelf) _arrow.SetActive(false);
    }
}
