/*
 * Loads, sells, opens and walls a single tile. Initialise reads the saved flag and remaining
 * price, then goes to Lock or Unlock; later Purchase takes coins one by one until the price
 * reaches zero and Unlock runs. Unlock also opens locked tiles below it in the hierarchy, while
 * tiles that name this one as master follow through its _OnUnlock event. Each unlock asks
 * GameManager to refresh the tile bounds, because walls and corners depend on the state of the
 * neighbours. OnCreate must have run for a follower to hear its master, and the neighbour queries
 * need one UpdateBounds first.
 */
using System.Globalization;
using System.Numerics;
using PondraEngine;
using PondraEngine.SaveData;
using Tilezoo.Platform;

/// <summary>One land tile of the zoo's grid: locked with a price, or unlocked land with walls on its open edges.</summary>
public sealed class Tile : Component
{
    public const string DEBUG_LOG_PREFIX = "[Tile] ";
    public const float INIT_UNLOCK_EFFECT_DELAY = 5f;
    /// <summary>
    /// Despite the name this is a wait between two coins, not a speed: it starts at 0.25 and
    /// shrinks by PURCHASE_RATE_STEP with each coin, down to PURCHASE_RATE_MIN.
    /// </summary>
    public const float PURCHASE_RATE_BASE = 0.25f;
    public const float PURCHASE_RATE_STEP = 0.03f;
    public const float PURCHASE_RATE_MIN = 0.0001f;
    public const float PURCHASE_SFX_INTERVAL = 0.05f;
    /// <summary>
    /// One fifteenth, so multiplying by it turns a world position into a count of 15-unit grid
    /// cells.
    /// </summary>
    public const float GRID_SNAP_FACTOR = 0.06666667f;
    /// <summary>
    /// A little under the 15-unit cell, so at scale one the triggers of two adjacent tiles stay
    /// 0.75 apart and do not overlap.
    /// </summary>
    public const float TRIGGER_SIDE = 14.25f;
    public const float TRIGGER_HEIGHT = 3f;
    public const string SAVE_KEY_UNLOCKED = "_iul";
    public const string SAVE_KEY_CURRENT_COST = "_cc";

    private static readonly Vector3 UNLOCK_PUNCH = new(0.15f, 0.15f, 0.15f);

    // Shared by every path test; queries run on the main thread one at a time.
    private static readonly NavPath _pathScratch = new();

    // ---- editor values ----
    public string _id = "";
    public int _cost;
    public bool _snapToGrid = true;
    public bool _animateUnlock = true;
    public bool _isBridge;
    /// <summary>
    /// When set, this tile opens together with that one and shows no price label of its own.
    /// </summary>
    public Tile? _masterTile;
    public SceneObject? _unlocked;
    public ParticleEffect? _unlockedPfx;
    public SceneObject? _lockedCanvas;
    /// <summary>
    /// Must be in the order north, east, south, west, because UpdateBounds pairs each wall with the
    /// neighbour at the same index. Empty entries are skipped.
    /// </summary>
    public BoxCollider?[] _boundingColliders = new BoxCollider?[4];
    public SceneObject? _northEastCornerRounded;
    public SceneObject? _southEastCornerRounded;
    public SceneObject? _southWestCornerRounded;
    public SceneObject? _northWestCornerRounded;
    public SceneObject? _northEastCornerFull;
    public SceneObject? _southEastCornerFull;
    public SceneObject? _southWestCornerFull;
    public SceneObject? _northWestCornerFull;

    private TileLocked? _tileLocked;
    private BoxCollider? _collider;
    private bool _isUnlocked;
    private int _xPos;
    private int _zPos;
    /// <summary>
    /// Set at the end of Initialise, so the unlock that restores a saved tile for the first time
    /// plays no effects.
    /// </summary>
    private bool _hasDoneFirstUpdate;
    /// <summary>
    /// Coins still to pay, counted down from _cost and saved, so a half-paid tile keeps its
    /// progress.
    /// </summary>
    private int _currentCost;
    private float _purchaseRate = PURCHASE_RATE_BASE;
    private float _lastPurchaseTime;
    private float _lastPurchaseSfxTime;
    private bool _isInitialised;
    private Tile?[]? _neighbours;
    private bool _isPurchasingDisabled;

    private string? _saveKey;
    private int _saveKeyX = int.MinValue;
    private int _saveKeyZ = int.MinValue;
    private Action? _onSave;
    private bool _isSaveSubscribed;
    private Action? _onMasterUnlock;
    /// <summary>
    /// The master actually subscribed to, kept apart from _masterTile so that OnDestroy
    /// unsubscribes from the right tile even if that public field has changed.
    /// </summary>
    private Tile? _subscribedMaster;

    public event Action? _OnUnlock;
    public event Action? _OnInitialised;
    /// <summary>
    /// Raised once per opened tile, including those opened along with an ancestor or restored by
    /// Initialise. ZooAutosave turns it into a save request.
    /// </summary>
    public static event Action? _OnAnyTileUnlocked;

    static Tile()
    {
        // A static event holds on to its subscribers for as long as they are registered, so an
        // action that drops them all is handed over here.
        StaticServices.Register(static () => _OnAnyTileUnlocked = null);
    }

    /// <summary>Unlocked, and on an active object: an inactive tile counts as locked everywhere.</summary>
    public bool _pIsUnlocked => _isUnlocked && _pSceneObject._pActiveInHierarchy;
    public int _pXPos => _xPos;
    public int _pZPos => _zPos;
    public bool _pIsBridge => _isBridge;
    public Tile? _pMasterTile => _masterTile;
    public bool _pIsInitialised => _isInitialised;
    public string _pId => _id;
    public bool _pIsPurchasingDisabled => _isPurchasingDisabled;
    public int _pCurrentCost => _currentCost;

    /// <summary>The neighbours of the last bounds update (north, east, south, west), or none before it.</summary>
    public IReadOnlyList<Tile?>? _pNeighbours => _neighbours;

    /// <summary>"t_" followed by the grid x and z, e.g. t_15-30.</summary>
    public string _pSaveKey
    {
        get
        {
            // The string is rebuilt only when x or z has changed since the last call; the
            // int.MinValue start values and the null key force the first build.
            if (_saveKey == null || _saveKeyX != _xPos || _saveKeyZ != _zPos)
            {
                _saveKeyX = _xPos;
                _saveKeyZ = _zPos;
                _saveKey = "t_" + _xPos.ToString(CultureInfo.InvariantCulture) + _zPos.ToString(CultureInfo.InvariantCulture);
            }
            return _saveKey;
        }
    }

    // ---- life --------------------------------------------------------------------------------

    protected override void OnCreate()
    {
        if (_masterTile != null && _masterTile != this)
        {
            _onMasterUnlock ??= OnMasterUnlock;
            _masterTile._OnUnlock += _onMasterUnlock;
            _subscribedMaster = _masterTile;
        }
    }

    protected override void OnDestroy()
    {
        if (_subscribedMaster != null && _onMasterUnlock != null) _subscribedMaster._OnUnlock -= _onMasterUnlock;
        _subscribedMaster = null;
        if (_isSaveSubscribed && _onSave != null) SaveDataFacade._pOnSave -= _onSave;
        _isSaveSubscribed = false;
    }

    private void OnMasterUnlock()
    {
        // The check keeps a follower that is also a child of its master from opening twice: Unlock
        // has already opened it in the descendant loop before the event fires.
        if (!_isUnlocked) Unlock(true);
    }

    /// <summary>Reads the saved state and shows the tile locked or unlocked; safe to call again.</summary>
    public void Initialise()
    {
        _tileLocked = _pSceneObject.GetComponentInChildren<TileLocked>(true);

        Vector3 position = _pTransform._pPosition;
        // Rounded rather than cut off, since a position of 14.9999 must give 15 and not 14: the
        // save key is built from these numbers.
        _xPos = (int)MathF.Round(position.X, MidpointRounding.ToEven);
        _zPos = (int)MathF.Round(position.Z, MidpointRounding.ToEven);

        // Used only when nothing is saved. A follower takes its master's state, other tiles are
        // open when free. If the master is initialised later, the follower starts locked here and
        // opens through the master's _OnUnlock.
        bool defaultUnlocked = _masterTile != null ? _masterTile._pIsUnlocked : _cost == 0;
        string key = _pSaveKey;
        _isUnlocked = SaveDataFacade.GetBool(key + SAVE_KEY_UNLOCKED, defaultUnlocked);
        _currentCost = LoadCurrentCost(key);

        // Initialise may run more than once, and a second subscription would make each save call
        // Save twice.
        if (!_isSaveSubscribed)
        {
            _onSave ??= Save;
            SaveDataFacade._pOnSave += _onSave;
            _isSaveSubscribed = true;
        }

        if (_isUnlocked) Unlock(false);
        else Lock();

        SnapTileToGridAndSetColliderSize();

        _purchaseRate = PURCHASE_RATE_BASE;
        _tileLocked?.Setup(_currentCost);

        // Set before the event, so that listeners reading _pIsInitialised already see true.
        _isInitialised = true;
        _hasDoneFirstUpdate = true;
        _OnInitialised?.Invoke();
    }

    /// <summary>
    /// Keeps the remaining price within 0 and _cost, for instance when the price was lowered after
    /// a save: with a cost of 50, a saved 80 becomes 50 and a saved -3 becomes 0. A negative _cost
    /// counts as 0.
    /// </summary>
    private int LoadCurrentCost(string key)
    {
        int saved = SaveDataFacade.GetInt(key + SAVE_KEY_CURRENT_COST, _cost);
        int max = Math.Max(_cost, 0);
        if (saved >= 0 && saved <= max) return saved;
        int clamped = Math.Clamp(saved, 0, max);
        Log.Warning(DEBUG_LOG_PREFIX + "Saved remaining price " + saved + " of tile '" + _pName + "' (" + key + ") is outside 0.." + max + "; using " + clamped);
        return clamped;
    }

    private void SnapTileToGridAndSetColliderSize()
    {
        if (_snapToGrid)
        {
            Vector3 p = _pTransform._pPosition;
            // Snaps to the nearest multiple of 15: 22 gives 1.47 cells, rounds to 1 and lands on
            // 15, while 23 gives 1.53, rounds to 2 and lands on 30. Height is always set to 0.
            float x = MathF.Round(p.X * GRID_SNAP_FACTOR, MidpointRounding.ToEven) / GRID_SNAP_FACTOR;
            float z = MathF.Round(p.Z * GRID_SNAP_FACTOR, MidpointRounding.ToEven) / GRID_SNAP_FACTOR;
            _pTransform._pPosition = new Vector3(x, 0f, z);
        }
        // Takes the collider already found, else one on the object, else adds one, so repeated
        // calls do not stack up colliders.
        BoxCollider box = Component.Exists(_collider) ? _collider! : _pSceneObject.GetComponent<BoxCollider>() ?? _pSceneObject.AddComponent<BoxCollider>();
        _collider = box;
        box._pIsTrigger = true;
        box._pSize = new Vector3(TRIGGER_SIDE, TRIGGER_HEIGHT, TRIGGER_SIDE);
    }

    // ---- locking -----------------------------------------------------------------------------

    public void Lock()
    {
        if (_tileLocked != null)
        {
            _tileLocked._pSceneObject.SetActive(true);
            _tileLocked.ToggleNavBlocker(true);
            // A first guess only: UpdateBounds later hides the label again unless an unlocked
            // neighbour makes the tile reachable.
            _tileLocked.ToggleVisual(_masterTile == null);
        }
        _unlocked?.SetActive(false);
    }

    public void Unlock(bool doAnimation) => Unlock(doAnimation, false);

    /// <param name="isPartOfAnotherUnlock">Unlocked with an ancestor tile, which alone sounds, pulses and shakes.</param>
    private void Unlock(bool doAnimation, bool isPartOfAnotherUnlock)
    {
        _isPurchasingDisabled = false;

        if (_tileLocked != null)
        {
            _tileLocked.ToggleNavBlocker(false);
            _tileLocked.ToggleVisual(false);
            _tileLocked._pSceneObject.SetActive(false);
        }

        if (_unlocked != null)
        {
            _unlocked.SetActive(true);
            // Real time since start-up must also exceed five seconds, so saved tiles opening
            // during loading stay quiet, even followers that are unlocked with doAnimation true.
            if (doAnimation && _animateUnlock && _hasDoneFirstUpdate && Time._pRealtimeSinceStartup > INIT_UNLOCK_EFFECT_DELAY)
            {
                Transform t = _pTransform;
                // A punch still running could leave the scale off its rest value, so it is stopped
                // and the scale put back to one before the new punch starts from it.
                Tweens.Kill(t);
                t._pLocalScale = Vector3.One;
                Tweens.PunchScale(t, UNLOCK_PUNCH, 0.5f, 10, 1f);
                _unlockedPfx?.Play();
                if (_masterTile == null && !isPartOfAnotherUnlock)
                {
                    AudioHelper.PlaySfx(GlobalDefines.AUDIO_SFX_TILE_UNLOCK);
                    HapticManager.DoHaptic(eHapticType.MEDIUM_IMPACT);
                    GameManager.ShakeCamera(0.5f, 0.2f, 5f);
                }
            }
        }

        // Inactive children are included. A nested tile opened by its own parent's call is skipped
        // when this loop reaches it, because its flag is set by then.
        Tile[] descendants = _pSceneObject.GetComponentsInChildren<Tile>(true);
        for (int i = 0; i < descendants.Length; i++)
        {
            Tile t = descendants[i];
            // The flag, not the property: an inactive follower already unlocked is not unlocked twice.
            if (t != this && !t._isUnlocked) t.Unlock(true, true);
        }

        // Must come before the bounds update and the events: walls, labels and listeners read
        // _pIsUnlocked, and would still see a locked tile otherwise.
        _isUnlocked = true;
        GameManager.UpdateAllTileBounds();
        _OnUnlock?.Invoke();
        _OnAnyTileUnlocked?.Invoke();
    }

    public void DisablePurchasing()
    {
        _isPurchasingDisabled = true;
        _lockedCanvas?.SetActive(false);
    }

    public void EnablePurchasing()
    {
        _isPurchasingDisabled = false;
        _lockedCanvas?.SetActive(true);
    }

    // ---- buying ------------------------------------------------------------------------------

    /// <summary>Pays one coin into the tile when the payment interval has passed; the keeper calls it every physics step it faces the tile.</summary>
    public void Purchase()
    {
        // A follower with nothing left to pay takes no coins; it opens with its master instead.
        if (_pIsUnlocked || (_masterTile != null && _currentCost <= 0) || GameManager._pCoins <= 0) return;
        float now = Time._pTime;
        if (now < _lastPurchaseTime + _purchaseRate) return;

        _tileLocked?.DoScalePopAnimation();
        // Coins can soon follow each other faster than the sound should, so it is limited to 20
        // plays per second of game time while every coin still counts.
        if (now - _lastPurchaseSfxTime >= PURCHASE_SFX_INTERVAL)
        {
            AudioHelper.PlaySfx(GlobalDefines.AUDIO_SFX_NOCK);
            _lastPurchaseSfxTime = now;
        }

        GameManager.DeductCoins(1);
        _currentCost -= 1;
        // The waits run 0.25, 0.22, 0.19 and so on; after eight coins 0.01 is left, and the ninth
        // would go below zero, so the minimum holds from there.
        _purchaseRate = MathF.Max(PURCHASE_RATE_MIN, _purchaseRate - PURCHASE_RATE_STEP);
        _lastPurchaseTime = now;
        _tileLocked?.Setup(_currentCost);

        if (_currentCost <= 0) Unlock(true);
    }

    /// <summary>
    /// Within a session only this and Initialise slow payment down again; without it the next
    /// purchase on this tile would go on at the shortened wait.
    /// </summary>
    public void ResetPurchaseRate() => _purchaseRate = PURCHASE_RATE_BASE;

    // ---- bounds and corners ------------------------------------------------------------------

    /// <summary>Walls on every edge that does not lead to unlocked land, the price label where it can be reached, and the corners.</summary>
    public void UpdateBounds()
    {
        // The same array is refilled on each update, so a list taken from _pNeighbours changes
        // with it.
        Tile?[] neighbours = _neighbours ??= new Tile?[4];
        GameManager.GetTileNeighbours(this, neighbours);

        for (int i = 0; i < 4 && i < _boundingColliders.Length; i++)
        {
            BoxCollider? wall = _boundingColliders[i];
            if (wall == null) continue;
            Tile? n = neighbours[i];
            // This tile's own state plays no part: even an unlocked tile keeps its wall towards a
            // locked or missing neighbour.
            wall._pEnabled = n == null || !n._pIsUnlocked;
        }

        if (_tileLocked != null)
        {
            bool anyUnlocked = false;
            for (int i = 0; i < 4; i++)
            {
                if (neighbours[i] != null && neighbours[i]!._pIsUnlocked) anyUnlocked = true;
            }
            _tileLocked.ToggleVisual(!_pIsUnlocked && anyUnlocked && _masterTile == null);
        }

        UpdateCorners(neighbours);
    }

    private void UpdateCorners(Tile?[] neighbours)
    {
        bool north = IsOpen(neighbours[0]), east = IsOpen(neighbours[1]), south = IsOpen(neighbours[2]), west = IsOpen(neighbours[3]);
        // A corner is rounded only when both edges meeting there are open. With no tile to the
        // north and plain unlocked land to the east, the full corner shows.
        SetCorner(_northEastCornerRounded, _northEastCornerFull, north && east);
        SetCorner(_southEastCornerRounded, _southEastCornerFull, east && south);
        SetCorner(_southWestCornerRounded, _southWestCornerFull, south && west);
        SetCorner(_northWestCornerRounded, _northWestCornerFull, west && north);

        // A bridge counts as open even when unlocked, so corners beside it are shaped as if no
        // land were there.
        static bool IsOpen(Tile? n) => n == null || !n._pIsUnlocked || n._isBridge;

        static void SetCorner(SceneObject? rounded, SceneObject? full, bool isRounded)
        {
            // Without a rounded piece the corner is left alone, and the full piece keeps whatever
            // state it has.
            if (rounded == null) return;
            rounded.SetActive(isRounded);
            full?.SetActive(!isRounded);
        }
    }

    // ---- queries -----------------------------------------------------------------------------

    /// <summary>A random unlocked neighbour not among <paramref name="excluedTiles"/>; none before the first bounds update.</summary>
    public Tile? GetRandomUnlockedNeighbourTile(Tile[]? excluedTiles)
    {
        // Candidates are counted first and then walked again up to the picked one, which needs no
        // temporary list. With three candidates and a pick of 1, the second in north, east, south,
        // west order is returned.
        Tile?[]? neighbours = _neighbours;
        if (neighbours == null) return null;
        int count = 0;
        for (int i = 0; i < neighbours.Length; i++)
        {
            if (IsCandidate(neighbours[i], excluedTiles)) count++;
        }
        if (count == 0) return null;
        int pick = Rng.Range(0, count);
        for (int i = 0; i < neighbours.Length; i++)
        {
            if (!IsCandidate(neighbours[i], excluedTiles)) continue;
            if (pick-- == 0) return neighbours[i];
        }
        return null;

        // By reference: Array.IndexOf would make the default comparer for tiles at a cleaner's first way out of a pen, in play.
        static bool IsCandidate(Tile? t, Tile[]? excluded)
        {
            if (t == null || !t._pIsUnlocked) return false;
            if (excluded == null) return true;
            for (int i = 0; i < excluded.Length; i++)
            {
                if (ReferenceEquals(excluded[i], t)) return false;
            }
            return true;
        }
    }

    public bool HasValidPathToMasterTile()
    {
        if (_masterTile == null) return false;
        return HasValidPathToTarget(_masterTile._pTransform._pPosition);
    }

    public bool HasValidPathToTarget(Vector3 target)
    {
        // The path found lands in the shared scratch object and is overwritten by the next test on
        // any tile, so only the yes or no answer may be kept.
        return Navigation.HasCompletePath(_pTransform._pPosition, target, Navigation.ALL_AREAS, _pathScratch);
    }

    // ---- saving ------------------------------------------------------------------------------

    public void Save()
    {
        string key = _pSaveKey;
        // Writes the raw flag and not _pIsUnlocked, so an unlocked tile whose object is inactive
        // at that moment is still saved as unlocked.
        SaveDataFacade.SetBool(key + SAVE_KEY_UNLOCKED, _isUnlocked);
        SaveDataFacade.SetInt(key + SAVE_KEY_CURRENT_COST, _currentCost);
    }
}
