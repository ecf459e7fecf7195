using System.Collections;
using System.Numerics;
using PondraEngine;
using PondraEngine.SaveData;
using Tilezoo.Platform;

/// <summary>A worker who, once hired, walks from pen to pen and hoovers them clean on his own.</summary>
public sealed class Cleaner : CharacterBase
{
    public const string DEBUG_LOG_PREFIX = "[Cleaner] ";

    /// <summary>Real seconds between the purchase and the first walk.</summary>
    public const float HIRE_SETTLE_TIME = 1.25f;

    /// <summary>How far from a pen's centre the cleaner looks for a point to stroll to.</summary>
    public const float PEN_SEARCH_DISTANCE = 10f;

    /// <summary>The cleaner stands this far in front of a bin to empty the bag.</summary>
    public const float BIN_STAND_DISTANCE = 2f;

    /// <summary>A target off the walkable ground is replaced by the nearest walkable point within this radius.</summary>
    public const float NEAR_TARGET_RADIUS = 3f;

    /// <summary>Failed tries (one a frame) at a point near one pen before another pen is chosen.</summary>
    public const int PEN_SEARCH_TRIES = 30;

    /// <summary>Failed tries (one a frame) at a way out of a pen before the cleaner simply strolls to another pen.</summary>
    public const int EXIT_SEARCH_TRIES = 30;

    /// <summary>Pause before looking for a new pen after a pen turned out to be out of reach.</summary>
    public const float UNREACHABLE_RETRY_DELAY = 0.5f;

    /// <summary>How far a cleaner seated on land not bought yet looks for bought land to step onto when he sets off.</summary>
    public const float SEAT_STEP_RADIUS = 5f;

    // A search and the bag's emptying, or the hire's last step and the first search.
    private const int ROUTINES_AT_ONCE = 2;

    // ---- editor values ----
    public int _cost;
    public ParticleEffect? _unlockPfx;
    public SceneObject? _chair;
    public SphereCollider? _lockedCollider;
    public SceneObject? _trashCan;
    public Sprite?[] _animalIcons = Array.Empty<Sprite?>();

    /// <summary>Raised once a cleaner is hired and its hired flag is written; the zoo saves on it.</summary>
    public static event Action<Cleaner>? _OnAnyCleanerHired;

    private NavAgent? _agent;
    private Animator? _cleanerAnimator;
    private Poop? _closestPoop;
    private float _idleTimer;
    private bool _hasValidExitPosition;
    private bool _isUnlocked;
    private BuyCleanerPopup? _popup;

    // Set once a purchase went through: no second charge, no new popup, while the hire plays out.
    private bool _isHiring;
    private string? _saveKey;
    private Vector3 _walkTarget;
    private bool _retryBeforeSearch;
    private Routine? _penSearch;
    private Routine? _exitSearch;
    // The searches' bodies, kept and restarted: a cleaner searches at every pen change.
    private RoutineSteps? _penSearchSteps;
    private RoutineSteps? _exitSearchSteps;
    private readonly NavPath _scratchPath = new();
    // Poop of the current pen that no path leads to; skipped until the cleaner picks a pen again.
    private readonly List<Poop> _unreachablePoops = new();
    private WaitUntil? _waitZooInitialised;
    private WaitUntil? _waitPenUnlocked;
    private WaitForRealSeconds? _waitHireSettle;
    private WaitForSeconds? _waitRetry;
    private Action? _onPurchased;

    static Cleaner()
    {
        StaticServices.Register(static () => _OnAnyCleanerHired = null);
    }

    public bool _pCanOpenPenGate => _state is EState.WALK_INTO_DIRTY_PEN or EState.EXIT_PEN;

    /// <summary>The scene position's x then z, each as the save store writes a float, computed once at creation.</summary>
    public string _pSaveKey => _saveKey ??= MakeSaveKey(_pTransform._pPosition);

    public bool _pIsUnlocked => _isUnlocked;
    public bool _pIsHiring => _isHiring;
    public Pen? _pPen => _pen;
    public Poop? _pClosestPoop => _closestPoop;
    public BuyCleanerPopup? _pPopup => _popup;
    public bool _pHasValidExitPosition => _hasValidExitPosition;
    public NavAgent? _pAgent => _agent;

    public static string MakeSaveKey(Vector3 position) => SaveDataText.FromFloat(position.X) + SaveDataText.FromFloat(position.Z);

    // ---- life ----------------------------------------------------------------------------------

    protected override void OnCreate()
    {
        base.OnCreate();
        _agent = GetComponent<NavAgent>();
        if (_agent != null)
        {
            _agent._pSpeed = _moveSpeed;
            _agent._pEnabled = false;
        }
        else
        {
            Log.Error(DEBUG_LOG_PREFIX + "'" + _pName + "' has no navigation agent; it cannot walk");
        }
        _cleanerAnimator = GetComponentInChildren<Animator>(true);
        _saveKey = MakeSaveKey(_pTransform._pPosition);
        _isUnlocked = SaveDataFacade.GetBool(_saveKey, false);
        _waitZooInitialised = new WaitUntil(static () => PeopleZoo._pCurrent._pIsInitialised);
        _waitPenUnlocked = new WaitUntil(static () => PeopleZoo._pCurrent._pNumPensUnlocked != 0);
        _waitHireSettle = new WaitForRealSeconds(HIRE_SETTLE_TIME);
        _waitRetry = new WaitForSeconds(UNREACHABLE_RETRY_DELAY);
        _onPurchased = OnPurchased;
        // A cleaner searches all the time: the bodies are made with it, not at its first search mid-play,
        // and so is the room for its routines (its first emptying while it searches would grow it).
        _penSearchSteps = new PenSearch(this);
        _exitSearchSteps = new ExitSearch(this);
        ReserveRoutines(ROUTINES_AT_ONCE);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        _isHiring = false;
        if (_isUnlocked)
        {
            ApplyHiredLook();
            SwitchState(EState.GET_RANDOM_PEN);
        }
        else
        {
            SwitchState(EState.LOCKED);
        }
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        // The routines stop with the object; a popup left up would offer a cleaner who is not there.
        _penSearch = null;
        _exitSearch = null;
        RemovePopup();
    }

    protected override void OnUpdate()
    {
        base.OnUpdate();
        UpdateState();
        if (_agent != null) _moveDirection = _agent._pVelocity;
    }

    // ---- states --------------------------------------------------------------------------------

    public void SwitchState(EState state)
    {
        _state = state;
        StopSearches();
        switch (state)
        {
            case EState.GET_RANDOM_PEN:
                _pen = null;
                _closestPoop = null;
                _unreachablePoops.Clear();
                PeopleZoo._pCurrent.ToggleHoover(this, false);
                _penSearch = StartRoutine(Restartable(ref _penSearchSteps, static c => new PenSearch(c)));
                break;

            case EState.WALK_INTO_DIRTY_PEN:
                if (_pen != null && PeopleZoo._pCurrent.IsShut(_pen))
                {
                    // No way in for now: waits by the pen, then chooses again, rather than try each poop in vain.
                    SwitchState(EState.IDLE);
                    break;
                }
                if (_pen != null && !SetDestinationNear(_pen._pTransform._pPosition))
                {
                    // No way to the middle (something stands there): go for the poop itself.
                    Log.Warning(DEBUG_LOG_PREFIX + "'" + _pName + "' finds no way to the centre of '" + _pen._pName + "'; it heads for the poop");
                    SwitchState(EState.HOOVER);
                }
                break;

            case EState.IDLE:
                _idleTimer = Rng.Range(1f, 3f);
                break;

            case EState.HOOVER:
                PeopleZoo._pCurrent.ToggleHoover(this, true);
                TargetClosestPoop();
                break;

            case EState.WALK_TO_BIN:
                Bin? bin = _pen != null ? PeopleZoo._pCurrent.GetBin(_pen) : null;
                if (bin == null) break;
                PeopleZoo._pCurrent.ToggleHoover(this, false);
                Transform binTransform = bin._pTransform;
                if (!SetDestinationNear(binTransform._pPosition + (binTransform._pForward * BIN_STAND_DISTANCE)))
                {
                    GiveUpPen("the bin");
                }
                break;

            case EState.EXIT_PEN:
                PeopleZoo._pCurrent.ToggleHoover(this, false);
                _hasValidExitPosition = false;
                if (_pen != null) _exitSearch = StartRoutine(Restartable(ref _exitSearchSteps, static c => new ExitSearch(c)));
                // Without a pen there is nothing to leave: look for one.
                else SwitchState(EState.GET_RANDOM_PEN);
                break;

            case EState.LOCKED:
                if (_chair != null) _chair.SetActive(true);
                if (_trashCan != null) _trashCan.SetActive(true);
                if (_lockedCollider != null) _lockedCollider._pEnabled = true;
                _isSitting = true;
                _pSceneObject._pLayer = GlobalDefines.LAYER_DEFAULT;
                break;
        }
    }

    private void UpdateState()
    {
        if (_agent == null) return;
        PeopleZoo zoo = PeopleZoo._pCurrent;
        switch (_state)
        {
            case EState.WALK_TO_RANDOM_PEN:
            {
                if (_agent._pPathPending || _pen == null) return;
                if (NeedsCleaning(zoo, _pen))
                {
                    SwitchState(EState.WALK_INTO_DIRTY_PEN);
                    return;
                }
                EArrival arrival = CheckArrival();
                if (arrival == EArrival.ARRIVED) SwitchState(EState.IDLE);
                else if (arrival == EArrival.PATH_LOST) SwitchState(EState.GET_RANDOM_PEN);
                return;
            }

            case EState.WALK_INTO_DIRTY_PEN:
            {
                if (_agent._pPathPending) return;
                EArrival arrival = CheckArrival();
                if (arrival == EArrival.ARRIVED) SwitchState(EState.HOOVER);
                else if (arrival == EArrival.PATH_LOST) SwitchState(EState.WALK_INTO_DIRTY_PEN);
                return;
            }

            case EState.IDLE:
                if (_pen == null) return;
                if (NeedsCleaning(zoo, _pen))
                {
                    SwitchState(EState.WALK_INTO_DIRTY_PEN);
                    return;
                }
                _idleTimer -= Time._pDeltaTime;
                if (_idleTimer <= 0f) SwitchState(EState.GET_RANDOM_PEN);
                return;

            case EState.HOOVER:
            {
                if (_pen == null || _agent._pPathPending) return;
                // At the poop (or the way to it gone): on to the next one, or out. The checks below
                // still run, so a cleaner with poop in its bag goes to the bin rather than out.
                if (CheckArrival() != EArrival.WALKING) SwitchState(EState.HOOVER);
                zoo.UpdateHooverState(this);
                int inBag = zoo.NumPoopsCollected(this);
                bool allCollected = zoo.IsAllPoopCollected(_pen);
                if (zoo.IsBagFull(this) || (inBag > 0 && (zoo.IsClean(_pen) || allCollected)))
                {
                    SwitchState(EState.WALK_TO_BIN);
                }
                else if (inBag == 0 && allCollected)
                {
                    SwitchState(EState.EXIT_PEN);
                }
                return;
            }

            case EState.WALK_TO_BIN:
                if (_agent._pPathPending) return;
                if (zoo.NumPoopsCollected(this) > 0)
                {
                    // The way to the bin went: plan it again.
                    if (_pen != null && zoo.GetBin(_pen) != null && !_pIsMovingBagToBin && CheckArrival() == EArrival.PATH_LOST)
                    {
                        SwitchState(EState.WALK_TO_BIN);
                    }
                    return;
                }
                SwitchState(EState.HOOVER);
                return;

            case EState.EXIT_PEN:
            {
                if (_agent._pPathPending || !_hasValidExitPosition || _pen == null) return;
                if (!zoo.IsClean(_pen) && !OnlyUnreachablePoopLeft())
                {
                    SwitchState(EState.WALK_INTO_DIRTY_PEN);
                    return;
                }
                EArrival arrival = CheckArrival();
                if (arrival == EArrival.ARRIVED) SwitchState(EState.GET_RANDOM_PEN);
                else if (arrival == EArrival.PATH_LOST) SwitchState(EState.EXIT_PEN);
                return;
            }
        }
    }

    /// <summary>Poop lies in the pen and its gate lets him in (the tutorial bars one for its show).</summary>
    private static bool NeedsCleaning(PeopleZoo zoo, Pen pen) => !zoo.IsClean(pen) && !zoo.IsShut(pen);

    // ---- hoovering -----------------------------------------------------------------------------

    /// <summary>Heads for the closest uncollected poop that can be reached; leaves the pen when there is none.</summary>
    private void TargetClosestPoop()
    {
        while (true)
        {
            _closestPoop = FindClosestPoop();
            if (_closestPoop == null)
            {
                // Only unreachable poop may be left: what is in the bag still goes to the bin first.
                SwitchState(_unreachablePoops.Count > 0 && PeopleZoo._pCurrent.NumPoopsCollected(this) > 0 ? EState.WALK_TO_BIN : EState.EXIT_PEN);
                return;
            }
            if (SetDestinationNear(_closestPoop._pTransform._pPosition)) return;
            Log.Warning(DEBUG_LOG_PREFIX + "'" + _pName + "' finds no way to the poop at " + _closestPoop._pTransform._pPosition + "; it skips it");
            _unreachablePoops.Add(_closestPoop);
        }
    }

    /// <summary>The pen's poop still lying about is all out of reach: going back in would only turn round again.</summary>
    private bool OnlyUnreachablePoopLeft() =>
        _unreachablePoops.Count > 0 && _pen != null && !PeopleZoo._pCurrent.IsAllPoopCollected(_pen) && FindClosestPoop() == null;

    private Poop? FindClosestPoop()
    {
        PeopleZoo zoo = PeopleZoo._pCurrent;
        if (_pen == null || zoo.IsClean(_pen)) return null;
        IReadOnlyList<Poop> all = zoo.GetAllPoop(_pen);
        Vector3 position = _pTransform._pPosition;
        Poop? best = null;
        float bestDistance = float.PositiveInfinity;
        for (int i = 0; i < all.Count; i++)
        {
            Poop poop = all[i];
            if (zoo.IsCollected(poop) || _unreachablePoops.Contains(poop)) continue;
            float d = Vector3.DistanceSquared(poop._pTransform._pPosition, position);
            if (best == null || d < bestDistance)
            {
                best = poop;
                bestDistance = d;
            }
        }
        return best;
    }

    // ---- routines ------------------------------------------------------------------------------

    /// <summary>
    /// Waits for the zoo (and a short pause after a pen out of reach), steps off a locked seat, picks a pen
    /// and tries, one point a frame, for a reachable point near it; then walks there. Kept and restarted at
    /// every pen change, as a cleaner searches all day.
    /// </summary>
    private sealed class PenSearch : RoutineSteps
    {
        private const int WAIT_ZOO = 1, WAIT_PEN = 2, FIRST_PICK = 3, PICK = 4, TRY_POINT = 5;

        private readonly Cleaner _cleaner;
        private PeopleZoo? _zoo;
        private int _tries;
        private Vector3 _destination;
        private bool _complete;

        public PenSearch(Cleaner cleaner) => _cleaner = cleaner;

        protected override object? Step(int step)
        {
            Cleaner c = _cleaner;
            switch (step)
            {
                case 0:
                    if (c._retryBeforeSearch)
                    {
                        c._retryBeforeSearch = false;
                        return c._waitRetry;
                    }
                    RepeatFrom(WAIT_PEN);
                    return c._waitZooInitialised;
                case WAIT_ZOO:
                    return c._waitZooInitialised;
                case WAIT_PEN:
                    return c._waitPenUnlocked;
                case FIRST_PICK:
                    _zoo = PeopleZoo._pCurrent;
                    c.StepOffLockedSeat();
                    c._pen = null;
                    return PickPen();
                case PICK:
                    if (c._pen == null) return PickPen();
                    _tries = 0;
                    return TryPoint();
                default:
                    if (_complete && c.SetDestination(_destination))
                    {
                        _zoo = null;
                        c._penSearch = null;
                        c.SwitchState(EState.WALK_TO_RANDOM_PEN);
                        return END;
                    }
                    if (++_tries >= PEN_SEARCH_TRIES)
                    {
                        // No reachable point near this pen so far: give another pen a chance.
                        _tries = 0;
                        c._pen = _zoo!.GetPriorityPen() ?? _zoo.GetRandomPen() ?? c._pen;
                    }
                    return TryPoint();
            }
        }

        private object? PickPen()
        {
            _cleaner._pen = _zoo!.GetPriorityPen() ?? _zoo.GetRandomPen();
            RepeatFrom(PICK);
            return null;
        }

        // One point a frame: the path is asked for now, the answer acted on at the next step.
        private object? TryPoint()
        {
            Cleaner c = _cleaner;
            _destination = c._pen!._pTransform._pPosition + (OnUnitSphere() * PEN_SEARCH_DISTANCE);
            _complete = Navigation.HasCompletePath(c._pTransform._pPosition, _destination, NavAreas.WALKABLE_MASK, c._scratchPath);
            RepeatFrom(TRY_POINT);
            return null;
        }
    }

    /// <summary>Tries, one a frame, for a way out of the pen through a bought neighbour tile; after too many, strolls to another pen.</summary>
    private sealed class ExitSearch : RoutineSteps
    {
        private readonly Cleaner _cleaner;
        private PeopleZoo? _zoo;
        private int _tries;

        public ExitSearch(Cleaner cleaner) => _cleaner = cleaner;

        protected override object? Step(int step)
        {
            Cleaner c = _cleaner;
            if (step == 0)
            {
                _zoo = PeopleZoo._pCurrent;
                _tries = 0;
            }
            Pen? pen = c._pen;
            if (c._hasValidExitPosition || pen == null)
            {
                _zoo = null;
                c._exitSearch = null;
                return END;
            }
            PeopleZoo zoo = _zoo!;
            Tile? tile = zoo.GetRandomExitTile(pen);
            if (tile != null && zoo.HasValidPathToTarget(tile, c._pTransform._pPosition) && c.SetDestination(tile._pTransform._pPosition))
            {
                c._hasValidExitPosition = true;
            }
            else if (++_tries >= EXIT_SEARCH_TRIES)
            {
                Log.Warning(DEBUG_LOG_PREFIX + "'" + c._pName + "' finds no way out of '" + pen._pName + "' through a neighbour tile; it strolls to another pen");
                _zoo = null;
                c._exitSearch = null;
                c.SwitchState(EState.GET_RANDOM_PEN);
                return END;
            }
            RepeatFrom(1);
            return null;
        }
    }

    /// <summary>The kept body from its first step; a fresh one should the kept one still be running somewhere.</summary>
    private RoutineSteps Restartable(ref RoutineSteps? kept, Func<Cleaner, RoutineSteps> make)
    {
        kept ??= make(this);
        return kept._pIsRunning ? make(this) : kept.Restart();
    }

    private void StopSearches()
    {
        if (_penSearch != null)
        {
            StopRoutine(_penSearch);
            _penSearch = null;
        }
        if (_exitSearch != null)
        {
            StopRoutine(_exitSearch);
            _exitSearch = null;
        }
    }

    // ---- hiring --------------------------------------------------------------------------------

    protected override void OnTriggerEnter(Collider other)
    {
        base.OnTriggerEnter(other);
        if (!other.CompareTag(GlobalDefines.TAG_PLAYER)) return;
        // Hiring waits for the end of the tutorial: the zoo earns nothing while it runs, and a cleaner's
        // price could take the coins the tutorial's next tile needs.
        if (_state != EState.LOCKED || _isHiring || _popup != null || FtueController._pIsFtueActive) return;
        _popup = PeopleZoo._pCurrent.ShowCleanerPopup(_animalIcons, _cost, _pTransform, _onPurchased ??= OnPurchased);
    }

    protected override void OnTriggerExit(Collider other)
    {
        base.OnTriggerExit(other);
        if (!other.CompareTag(GlobalDefines.TAG_PLAYER)) return;
        if (_state != EState.LOCKED) return;
        RemovePopup();
    }

    private void OnPurchased()
    {
        if (_isHiring || _isUnlocked || _state != EState.LOCKED || FtueController._pIsFtueActive) return;
        RemovePopup();
        OnHire();
    }

    /// <summary>The hiring sequence: pays, shows the hired look and cheers, saves, and sets off 1.25 s later.</summary>
    public void OnHire()
    {
        if (_isHiring || _isUnlocked)
        {
            Log.Warning(DEBUG_LOG_PREFIX + "'" + _pName + "' is already hired; nothing is charged");
            return;
        }
        _isHiring = true;
        RemovePopup();
        StartRoutine(HireRoutine());
    }

    private IEnumerator HireRoutine()
    {
        PeopleZoo zoo = PeopleZoo._pCurrent;
        zoo.DeductCoins(_cost);
        ApplyHiredLook();
        _unlockPfx?.Play();
        _cleanerAnimator?.SetTrigger(GlobalDefines.ANIM_CHEER_ONE_HAND);
        Tweens.Jump(_pTransform, _pTransform._pPosition, 2f, 1, 0.5f).SetEase(Tween.EEase.LINEAR);
        AudioHelper.PlaySfx(GlobalDefines.AUDIO_SFX_CLEANER_UNLOCK);
        zoo.ShakeCamera(1f, 0.5f, 5f);
        _isUnlocked = true;
        _isSitting = false;
        SaveDataFacade.SetBool(_pSaveKey, true);
        _OnAnyCleanerHired?.Invoke(this);
        yield return _waitHireSettle;
        _isHiring = false;
        SwitchState(EState.GET_RANDOM_PEN);
    }

    private void ApplyHiredLook()
    {
        if (_chair != null) _chair.SetActive(false);
        if (_trashCan != null) _trashCan.SetActive(false);
        if (_lockedCollider != null) _lockedCollider._pEnabled = false;
        _pSceneObject._pLayer = GlobalDefines.LAYER_CLEANER;
    }

    private void RemovePopup()
    {
        BuyCleanerPopup? popup = _popup;
        _popup = null;
        if (popup != null && !popup._pIsDestroyed) PeopleZoo._pCurrent.RemoveCleanerPopup(popup._pSceneObject);
    }

    // ---- walking -------------------------------------------------------------------------------

    /// <summary>Enables the agent if needed and gives it the destination; false when no complete path leads there.</summary>
    private bool SetDestination(Vector3 destination)
    {
        if (_agent == null) return false;
        if (!_agent._pEnabled) _agent._pEnabled = true;
        if (!_agent.SetDestination(destination)) return false;
        _walkTarget = _agent._pDestination;
        return true;
    }

    /// <summary>The destination, or failing that the nearest walkable point around it.</summary>
    private bool SetDestinationNear(Vector3 destination)
    {
        if (SetDestination(destination)) return true;
        int mask = _agent != null ? _agent._pAreaMask : NavAreas.ALL_AREAS;
        return Navigation.SamplePosition(destination, out NavHit hit, NEAR_TARGET_RADIUS, mask) && SetDestination(hit._pPosition);
    }

    /// <summary>
    /// A cleaner may sit on a tile that is still locked (he is hired from the land beside it): no path
    /// leads off it, so he would never set off. He steps over onto the nearest walkable land instead.
    /// </summary>
    private void StepOffLockedSeat()
    {
        if (_agent == null) return;
        Vector3 at = _pTransform._pPosition;
        int mask = _agent._pAreaMask;
        if (Navigation.SamplePosition(at, out _, NavigationWorld.ENDPOINT_SEARCH_RADIUS, mask)) return;
        if (!Navigation.SamplePosition(at, out NavHit hit, SEAT_STEP_RADIUS, mask)) return;
        _agent.Warp(hit._pPosition);
    }

    /// <summary>This pen cannot be worked from here: pause briefly, then choose a pen again.</summary>
    private void GiveUpPen(string what)
    {
        Log.Warning(DEBUG_LOG_PREFIX + "'" + _pName + "' finds no way to " + what + " of '" + (_pen?._pName ?? "?") + "'; it chooses a pen again");
        _retryBeforeSearch = true;
        SwitchState(EState.GET_RANDOM_PEN);
    }

    private EArrival CheckArrival() => PeopleZoo.CheckArrival(_agent!, _walkTarget);

    private static Vector3 OnUnitSphere()
    {
        float z = Rng.Range(-1f, 1f);
        float angle = Rng.Range(0f, MathF.PI * 2f);
        float r = MathF.Sqrt(MathF.Max(0f, 1f - (z * z)));
        return new Vector3(r * MathF.Cos(angle), r * MathF.Sin(angle), z);
    }
}
