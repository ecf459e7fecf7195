using System.Collections;
using System.Numerics;
using Tilezoo.Platform;

/// <summary>An animal enclosure on a tile: its animals, bin and poop, its level, upgrade prices and visitor rewards.</summary>
public sealed class Pen : Component
{
    public const string DEBUG_LOG_PREFIX = "[Pen] ";
    public const float VIEW_BOUNDS_SKIN_WIDTH = 8f;

    /// <summary>A freshly loaded scene replays its unlocks; within this many seconds a pen does not greet them.</summary>
    public const float SCENE_LOAD_GRACE = 2f;
    public const float VIEW_SEARCH_RADIUS = 2f;
    public const int VIEW_AREA_MASK = NavAreas.WALKABLE_MASK;
    public const int CLEANING_MAX_MOVERS = 25;

    private static readonly Vector3 UPGRADE_PUNCH_ROTATION = new(0f, 5f, 0f);
    private static readonly Vector3 BIN_PUNCH = new(0f, 1f, 0f);

    // ---- editor values ----
    public string _animalName = "";
    public Sprite? _animalIcon;
    public int[] _upgradeCosts = Array.Empty<int>();
    public int _coinsForCleaning = 50;
    public int[] _visitorRewards = Array.Empty<int>();
    public Vector2 _offset;
    public float _size = 10f;

    private Tile? _tile;
    private Tile[] _childTiles = Array.Empty<Tile>();
    private Bin? _bin;
    private Gate? _gate;
    // Room for every poop there is, so a pen piling up a new record of poop does not grow its list in play.
    private readonly List<Poop> _allPoop = new(PoolBuilder.POOP_COUNT);
    private readonly List<ViewingSearch> _viewingSearches = new();
    private Animal[] _animals = Array.Empty<Animal>();
    private Bounds _viewBounds;
    private Vector3 _binOriginalPosition;
    private Tile? _subscribedTile;
    private Action? _onTileUnlock;

    /// <summary>Raised after every <see cref="Upgrade"/> of any pen.</summary>
    public static event Action<Pen>? _OnAnyPenUpgraded;

    static Pen()
    {
        StaticServices.Register(static () => _OnAnyPenUpgraded = null);
    }

    public int _pLevel
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _animals.Length; i++)
            {
                if (_animals[i] != null && _animals[i]._pIsUnlocked) n++;
            }
            return n;
        }
    }

    public bool _pIsMaxLevel => _pLevel >= _animals.Length;
    public bool _pIsUnlocked => _tile != null && _tile._pIsUnlocked;
    public bool _pIsClean => _allPoop.Count == 0;

    /// <summary>Its gate is barred (the tutorial keeps everyone out while it shows the pen): no way in for anyone.</summary>
    public bool _pIsShut => _gate != null && _gate._pIsBlocked;

    /// <summary>No poop lies about: the pen is clean, or every poop in it is in a bag already.</summary>
    public bool _pAllPoopCollected
    {
        get
        {
            for (int i = 0; i < _allPoop.Count; i++)
            {
                if (!_allPoop[i]._pIsCollected) return false;
            }
            return true;
        }
    }

    public IReadOnlyList<Poop> _pAllPoop => _allPoop;
    public Bin? _pBin => _bin;
    public int _pCoinsForCleaning => _coinsForCleaning;
    public Tile? _pTile => _tile;
    public Tile[] _pChildTiles => _childTiles;
    public string _pAnimalName => _animalName;
    public Sprite? _pAnimalIcon => _animalIcon;
    public Animal[] _pAnimals => _animals;
    public Bounds _pViewBounds => _viewBounds;

    protected override void OnCreate()
    {
        SceneObject self = _pSceneObject;
        _tile = self.GetComponentInParent<Tile>(true);

        // Tiles below the pen; the pen's own tile shares its object and is not one of them.
        var tiles = new List<Tile>();
        self.GetComponentsInChildren(tiles, true);
        tiles.RemoveAll(t => t._pSceneObject == self);
        _childTiles = tiles.ToArray();

        _bin = self.GetComponentInChildren<Bin>(true);
        _gate = self.GetComponentInChildren<Gate>(true);
        _animals = self.GetComponentsInChildren<Animal>(true);

        Vector3 centre = _pTransform._pPosition + new Vector3(_offset.X, 0f, _offset.Y);
        Vector3 half = new Vector3(_size + VIEW_BOUNDS_SKIN_WIDTH, 1f, _size + VIEW_BOUNDS_SKIN_WIDTH) * 0.5f;
        _viewBounds = new Bounds(centre - half, centre + half);

        if (_bin != null) _binOriginalPosition = _bin._pTransform._pPosition;

        if (_tile != null)
        {
            _onTileUnlock ??= OnTileUnlock;
            _tile._OnUnlock += _onTileUnlock;
            _subscribedTile = _tile;
        }
    }

    protected override void OnStart()
    {
        // Every visitor may look for a spot at this pen at once (a wave arrives together): their searches
        // are made now, with the whole zoo built, rather than one by one as the first crowd walks up.
        int visitors = ObjectPool._pExists ? ObjectPool._pInstance!._pVisitorCapacity : 0;
        _viewingSearches.EnsureCapacity(visitors);
        while (_viewingSearches.Count < visitors) _viewingSearches.Add(new ViewingSearch(this));
    }

    protected override void OnDestroy()
    {
        if (_subscribedTile != null && _onTileUnlock != null) _subscribedTile._OnUnlock -= _onTileUnlock;
        _subscribedTile = null;
    }

    private void OnTileUnlock()
    {
        if (Time._pTimeSinceSceneLoad <= SCENE_LOAD_GRACE) return;
        if (!_pSceneObject._pActiveInHierarchy) return;
        StartRoutine(PoopAfterUnlock());
    }

    private IEnumerator PoopAfterUnlock()
    {
        yield return null;
        if (!FtueController._pIsFtueActive) ForcePoop();
    }

    // ---- levels and prices -------------------------------------------------------------------

    /// <summary>The price of the next level: 0 at the maximum level or past the end of the table.</summary>
    public int GetUpgradeCost() => _pIsMaxLevel ? 0 : Entry(_upgradeCosts, _pLevel);

    /// <summary>Unlocks the next animal and plays the upgrade effects; takes no coins.</summary>
    public void Upgrade()
    {
        for (int i = 0; i < _animals.Length; i++)
        {
            Animal a = _animals[i];
            if (a != null && !a._pIsUnlocked)
            {
                a.Unlock();
                break;
            }
        }

        Transform t = _pTransform;
        // Finish a running wobble and hop first, so quick upgrades do not jump from mid-air and drift.
        Tweens.Kill(t, true);
        Tweens.PunchRotation(t, UPGRADE_PUNCH_ROTATION, 0.5f, 10, 1f);
        Tweens.Jump(t, t._pPosition, 1f, 1, 0.25f, false);
        AudioHelper.PlaySfx(GlobalDefines.AUDIO_SFX_UPGRADE);
        GameManager.ShakeCamera(3f, 0.25f, 5f);
        _OnAnyPenUpgraded?.Invoke(this);
    }

    /// <summary>What a visitor pays now; 0 for a level with no entry (level 0 included).</summary>
    public int GetCurrentVisitorReward() => Entry(_visitorRewards, _pLevel - 1);

    /// <summary>What a visitor pays after the next upgrade; 0 at the maximum level.</summary>
    public int GetNextVisitorReward() => _pIsMaxLevel ? 0 : Entry(_visitorRewards, _pLevel);

    private static int Entry(int[]? table, int index) => table != null && index >= 0 && index < table.Length ? table[index] : 0;

    // ---- animals and places ------------------------------------------------------------------

    public Animal? GetRandomAnimal()
    {
        int count = _pLevel;
        if (count == 0) return null;
        int pick = Rng.Range(0, count);
        for (int i = 0; i < _animals.Length; i++)
        {
            Animal a = _animals[i];
            if (a == null || !a._pIsUnlocked) continue;
            if (pick-- == 0) return a;
        }
        return null;
    }

    /// <summary>A point uniformly inside the enclosure square.</summary>
    public Vector3 GetRandomPosition()
    {
        float half = _size * 0.5f;
        float u = Rng.Range(-half, half);
        float w = Rng.Range(-half, half);
        return _pTransform._pPosition + new Vector3(_offset.X + u, 0f, _offset.Y + w);
    }

    /// <summary>
    /// Tries once a frame for a walkable spot just outside a random side of the pen and hands the first
    /// one found to <paramref name="onComplete"/>. Start it at once: the search object is reused once its
    /// routine has ended, as every visit starts one.
    /// </summary>
    public IEnumerator TryGetRandomViewingPosition(Action<Vector3> onComplete)
    {
        ViewingSearch? search = null;
        for (int i = 0; i < _viewingSearches.Count; i++)
        {
            if (_viewingSearches[i]._pIsRunning) continue;
            search = _viewingSearches[i];
            break;
        }
        if (search == null)
        {
            search = new ViewingSearch(this);
            _viewingSearches.Add(search);
        }
        return search.Restart(onComplete);
    }

    private bool TrySampleViewingPosition(out Vector3 position)
    {
        Vector3 c = _viewBounds._pCenter;
        Vector3 e = _viewBounds._pExtents;
        Vector3 f = _pTransform._pForward;
        Vector3 r = _pTransform._pRight;
        float d = 0.75f * _size;
        Vector3 point = Rng.Range(0, 4) switch
        {
            0 => c - (f * d) + (r * Rng.Range(-e.X, e.X)),
            1 => c + (r * d) + (f * Rng.Range(-e.Z, e.Z)),
            2 => c + (f * d) + (r * Rng.Range(-e.X, e.X)),
            _ => c - (r * d) + (f * Rng.Range(-e.Z, e.Z)),
        };
        bool found = Navigation.SamplePosition(point, out NavHit hit, VIEW_SEARCH_RADIUS, VIEW_AREA_MASK);
        position = hit._pPosition;
        return found;
    }

    /// <summary>One try a frame until a spot is found; then a last frame, and the end.</summary>
    private sealed class ViewingSearch : RoutineSteps
    {
        private const int FOUND = 1;

        private readonly Pen _pen;
        private Action<Vector3>? _onComplete;

        public ViewingSearch(Pen pen) => _pen = pen;

        public RoutineSteps Restart(Action<Vector3> onComplete)
        {
            _onComplete = onComplete;
            return Restart();
        }

        protected override object? Step(int step)
        {
            if (step >= FOUND)
            {
                _onComplete = null;
                return END;
            }
            if (_pen.TrySampleViewingPosition(out Vector3 spot))
            {
                _onComplete?.Invoke(spot);
                return null;
            }
            RepeatFrom(0);
            return null;
        }
    }

    // ---- poop and bin ------------------------------------------------------------------------

    public void AddPoop(Poop poop)
    {
        if (poop != null && IndexOfPoop(poop) < 0) _allPoop.Add(poop);
    }

    public void RemovePoop(Poop poop)
    {
        int i = IndexOfPoop(poop);
        if (i >= 0) _allPoop.RemoveAt(i);
    }

    // By reference, as the list's own search would: that one makes the type's default comparer the first
    // time it runs, and the zoo's first poop falls in the middle of play.
    private int IndexOfPoop(Poop poop)
    {
        for (int i = 0; i < _allPoop.Count; i++)
        {
            if (ReferenceEquals(_allPoop[i], poop)) return i;
        }
        return -1;
    }

    /// <summary>A bag landed in the bin: the bin goes back to its place, hops and puffs.</summary>
    public void OnBagEnterBin()
    {
        if (_bin == null) return;
        Transform t = _bin._pTransform;
        Tweens.Kill(t);
        t._pPosition = _binOriginalPosition;
        Tweens.PunchPosition(t, BIN_PUNCH, 0.5f, 10, 1f, false);
        _bin.PlayPfx();
    }

    /// <summary>The pen's last poop left through a bin: the cleaning bonus flies from the bin, the animals cheer.</summary>
    public void OnAllPoopCollected()
    {
        Vector3 from = _bin != null ? _bin._pTransform._pPosition : _pTransform._pPosition;
        GameManager.AddCoinsByUIMover(_coinsForCleaning, from, ScreenLayerEffects.EMoverAction.WORLD_TO_UI, CLEANING_MAX_MOVERS);
        for (int i = 0; i < _animals.Length; i++)
        {
            Animal a = _animals[i];
            if (a != null && a._pIsUnlocked) a.ShowHappyEmoji();
        }
    }

    public void ForcePoop()
    {
        for (int i = 0; i < _animals.Length; i++)
        {
            Animal a = _animals[i];
            if (a != null && a._pIsUnlocked) a.SwitchState(Animal.EState.POOP);
        }
    }

    public void OnPlayerEnterBin(CharacterBase character) => character?.OnEnterBin();

    public void OnPlayerExitBin(CharacterBase character) => character?.OnExitBin();
}
