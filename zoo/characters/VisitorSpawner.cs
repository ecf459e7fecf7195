/*
 * Sends groups of visitors from the pool into the zoo, first when the parent tile is found
 * unlocked and then on a repeating timer. OnCreate finds the tile and builds the waits, then the
 * tile's initialised and unlock callbacks lead to the first StartWave; OnUpdate calls it again
 * after each interval. StartWave runs the single Wave object as a routine, whose steps wait for
 * the zoo and then call SpawnNext until it returns false. The waits and the Wave are reused, so
 * only one wave may run at a time; _isSpawning and the routine's own running state guard that.
 */
using System.Numerics;
using Tilezoo.Platform;

/// <summary>Releases waves of visitors from the entrance tile once it is unlocked.</summary>
public sealed class VisitorSpawner : Component
{
    public const string DEBUG_LOG_PREFIX = "[VisitorSpawner] ";
    public const float SPAWN_STEP = 0.2f;

    // ---- editor values ----
    public int _numVisitors = 3;
    /// <summary>
    /// Seconds of unlocked time between attempts to start a wave, counted from attempt to attempt
    /// and not from the end of a wave.
    /// </summary>
    public float _interval = 20f;

    private Tile? _tile;
    private float _timer;
    private WaitForSeconds? _spawnStep;
    private bool _isSpawning;
    private readonly Wave _wave;

    private WaitUntil? _waitTileUnlocked;
    private WaitUntil? _waitZooInitialised;
    private WaitUntil? _waitPenUnlocked;
    private Action? _onTileInitialised;
    private Action? _onTileUnlock;

    public VisitorSpawner()
    {
        _wave = new Wave(this);
    }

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

        // The waits and both delegates must be set by now: OnTileInitialised may run right here,
        // and it uses the delegates and can start a wave.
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
        // Without a tile nothing was subscribed. Otherwise both callbacks are removed, whichever
        // of them is still pending.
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
            // Reset even when StartWave refused, so a skipped wave is not retried until another
            // full interval has passed.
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
        // Must come before StartWave, which refuses an inactive object. An inactive parent still
        // stops the wave.
        if (!_pSceneObject._pActiveSelf) _pSceneObject.SetActive(true);
        PeopleZoo._pCurrent.SubscribeUnlock(_tile, _onTileUnlock!, false);
        StartWave();
    }

    private void StartWave()
    {
        if (_isSpawning || _wave._pIsRunning) return;
        if (!_pSceneObject._pActiveInHierarchy)
        {
            Log.Warning(DEBUG_LOG_PREFIX + "'" + _pName + "' is inactive; no wave");
            return;
        }
        StartRoutine(_wave.Restart());
    }

    /// <summary>One visitor out at the entrance; false once the wave is out.</summary>
    private bool SpawnNext(int index)
    {
        if (index >= _numVisitors) return false;
        Vector3 position = _pTransform._pPosition;
        Quaternion rotation = Quaternion.Identity;
        // With no keeper, or one closer than 0.0001 units (1e-8 squared), there is no usable
        // direction to face, so the visitor keeps the identity rotation.
        if (PeopleZoo._pCurrent._pKeeperPosition is { } keeper && (keeper - position).LengthSquared() > 1e-8f)
        {
            rotation = MathUtil.LookRotation(keeper - position, Vector3.UnitY);
        }
        ObjectPool._pInstance?.AllocateVisitorFromPool(position, rotation, null);
        return true;
    }

    /// <summary>
    /// A wave: once the tile is open, the zoo set up and a pen open, a visitor every <see cref="SPAWN_STEP"/>
    /// until <see cref="_numVisitors"/> are out. One object for good, restarted for each wave, as waves come
    /// all the time.
    /// </summary>
    private sealed class Wave : RoutineSteps
    {
        /// <summary>
        /// First step number without a case of its own, so it lands in default; a new case 4 would
        /// break the repeat.
        /// </summary>
        private const int SPAWNING = 4;

        private readonly VisitorSpawner _spawner;
        private int _spawned;

        public Wave(VisitorSpawner spawner) => _spawner = spawner;

        protected override object? Step(int step)
        {
            VisitorSpawner s = _spawner;
            switch (step)
            {
                case 0:
                    // Ends without clearing the flag, which belongs to the wave that set it.
                    if (s._isSpawning) return END;
                    s._isSpawning = true;
                    return s._waitTileUnlocked;
                case 1:
                    return s._waitZooInitialised;
                case 2:
                    return s._waitPenUnlocked;
                case 3:
                    Tile tile = s._tile!;
                    // Checked once per wave, after the waits and before the first visitor; a tile
                    // without a master skips it.
                    if (tile._pMasterTile != null && !PeopleZoo._pCurrent.HasValidPathToMasterTile(tile))
                    {
                        s._isSpawning = false;
                        return END;
                    }
                    _spawned = 0;
                    // The first visitor comes out in this same step, without a delay. With 3
                    // visitors they appear at 0, 0.2 and 0.4 seconds, and the step at about 0.6
                    // finds index 3 and ends the wave.
                    goto default;
                default:
                    if (s.SpawnNext(_spawned))
                    {
                        _spawned++;
                        RepeatFrom(SPAWNING);
                        return s._spawnStep;
                    }
                    // Each way out of a started wave must clear the flag, or StartWave would
                    // refuse later ones.
                    s._isSpawning = false;
                    return END;
            }
        }
    }
}
