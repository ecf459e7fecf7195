/*
 * Releases pooled visitors in waves at this object's position, on behalf of the tile found above
 * it. OnCreate waits for that tile to be initialised and then, if need be, unlocked; whichever
 * callback finds it unlocked starts the first wave. OnUpdate's timer asks for further waves while
 * the tile is unlocked. Every request goes through StartWave, and _isSpawning keeps two waves from
 * overlapping.
 */
using System.Collections;
using System.Numerics;
using Tilezoo.Platform;

/// <summary>Releases waves of visitors from the entrance tile once it is unlocked.</summary>
public sealed class VisitorSpawner : Component
{
    public const string DEBUG_LOG_PREFIX = "[VisitorSpawner] ";
    public const float SPAWN_STEP = 0.2f;

    // ---- editor values ----
    public int _numVisitors = 3;
    public float _interval = 20f;

    private Tile? _tile;
    private float _timer;
    private WaitForSeconds? _spawnStep;
    private bool _isSpawning;

    /// <summary>
    /// Built once in OnCreate and reused by each wave. They stay null without a tile, but then no
    /// path reaches StartWave.
    /// </summary>
    private WaitUntil? _waitTileUnlocked;
    private WaitUntil? _waitZooInitialised;
    private WaitUntil? _waitPenUnlocked;
    private Action? _onTileInitialised;
    private Action? _onTileUnlock;

    public Tile? _pTile => _tile;
    public float _pTimer => _timer;
    public bool _pIsSpawning => _isSpawning;

    protected override void OnCreate()
    {
        _spawnStep = new WaitForSeconds(SPAWN_STEP);
        _tile = GetComponentInParent<Tile>(true);
        if (_tile == null)
        {
            Log.Warning(DEBUG_LOG_PREFIX + "'" + _pName + "' has no tile above it; it spawns no visitors");
            return;
        }
        Tile tile = _tile;
        _waitTileUnlocked = new WaitUntil(() => PeopleZoo._pCurrent.IsUnlocked(tile));
        _waitZooInitialised = new WaitUntil(static () => PeopleZoo._pCurrent._pIsInitialised);
        _waitPenUnlocked = new WaitUntil(static () => PeopleZoo._pCurrent._pNumPensUnlocked > 0);
        _onTileInitialised = OnTileInitialised;
        _onTileUnlock = OnTileUnlock;

        if (PeopleZoo._pCurrent.IsInitialised(tile)) OnTileInitialised();
        else PeopleZoo._pCurrent.SubscribeInitialised(tile, _onTileInitialised, true);
    }

    protected override void OnDisable()
    {
        // The wave routine stops with the object; left set, the flag would hold back every later wave.
        _isSpawning = false;
    }

    protected override void OnDestroy()
    {
        // Either subscription may still be pending, so both are removed while the tile still
        // exists.
        if (_tile == null || !Component.Exists(_tile)) return;
        if (_onTileInitialised != null) PeopleZoo._pCurrent.SubscribeInitialised(_tile, _onTileInitialised, false);
        if (_onTileUnlock != null) PeopleZoo._pCurrent.SubscribeUnlock(_tile, _onTileUnlock, false);
    }

    protected override void OnUpdate()
    {
        if (_tile == null || !PeopleZoo._pCurrent.IsUnlocked(_tile)) return;
        _timer += Time._pDeltaTime;
        if (_timer >= _interval)
        {
            StartWave();
            // Reset even when StartWave refused, so a refused wave is dropped and the next try
            // comes a full interval later.
            _timer = 0f;
        }
    }

    private void OnTileInitialised()
    {
        if (_tile == null) return;
        PeopleZoo._pCurrent.SubscribeInitialised(_tile, _onTileInitialised!, false);
        if (PeopleZoo._pCurrent.IsUnlocked(_tile)) StartWave();
        else PeopleZoo._pCurrent.SubscribeUnlock(_tile, _onTileUnlock!, true);
    }

    private void OnTileUnlock()
    {
        if (_tile == null) return;
        // StartWave turns down an inactive object, so it has to be switched on first.
        if (!_pSceneObject._pActiveSelf) _pSceneObject.SetActive(true);
        PeopleZoo._pCurrent.SubscribeUnlock(_tile, _onTileUnlock!, false);
        StartWave();
    }

    private void StartWave()
    {
        if (_isSpawning) return;
        if (!_pSceneObject._pActiveInHierarchy)
        {
            Log.Warning(DEBUG_LOG_PREFIX + "'" + _pName + "' is inactive; no wave");
            return;
        }
        StartRoutine(SpawnWave());
    }

    private IEnumerator SpawnWave()
    {
        if (_isSpawning) yield break;
        // Set before the waits: while no pen is unlocked this wave stays pending, and timer
        // requests are refused instead of piling up.
        _isSpawning = true;
        Tile tile = _tile!;
        yield return _waitTileUnlocked;
        yield return _waitZooInitialised;
        yield return _waitPenUnlocked;
        // A tile with a master but no valid path to it gives up this wave; clearing the flag lets
        // a later request check again.
        if (tile._pMasterTile != null && !PeopleZoo._pCurrent.HasValidPathToMasterTile(tile))
        {
            _isSpawning = false;
            yield break;
        }
        for (int i = 0; i < _numVisitors; i++)
        {
            Vector3 position = _pTransform._pPosition;
            Quaternion rotation = Quaternion.Identity;
            // Visitors start out facing the keeper; a keeper within 0.0001 units gives no usable
            // direction, so the identity rotation stays.
            if (PeopleZoo._pCurrent._pKeeperPosition is { } keeper && (keeper - position).LengthSquared() > 1e-8f)
            {
                rotation = MathUtil.LookRotation(keeper - position, Vector3.UnitY);
            }
            ObjectPool._pInstance?.AllocateVisitorFromPool(position, rotation, null);
            // Also waits after the last visitor: with 3 visitors and 0.2 s steps the flag clears
            // about 0.6 s after the first.
            yield return _spawnStep;
        }
        _isSpawning = false;
    }
}
