using System.Collections;
using System.Globalization;
using System.Numerics;
using PondraEngine;
using Tilezoo.Platform;

/// <summary>A pooled visitor: walks to a random open pen, watches an animal, pays when the pen is clean, goes home.</summary>
public sealed class Visitor : Component, IPoolCallbacks
{
    public const string DEBUG_LOG_PREFIX = "[Visitor] ";
    public const float LOOK_AT_SPEED = 5f;
    public const float DISPLAY_COIN_TIME = 1f;

    /// <summary>How long a visitor whose way home is cut off keeps trying before it leaves the zoo where it stands.</summary>
    public const float LEAVE_RETRY_TIME = 2f;

    public enum EState
    {
        NULL = -1,
        WALK_TO_PEN = 0,
        VIEWING = 1,
        OFFERING_COIN = 2,
        LEAVE = 3,
    }

    // ---- editor values ----
    public float _viewingTime = 5f;
    public Vector2 _visitTimeMinMax = new(60f, 120f);
    public SceneObject? _coinCanvas;
    public SceneObject? _happyEmoji;
    public SceneObject? _sadEmoji;
    public WorldLabel? _coinText;
    public ParticleEffect? _rewardPfx;

    private static readonly List<Visitor> _activeVisitors = new();

    private Animator? _animator;
    private NavAgent? _agent;
    private EState _state = EState.NULL;
    private Pen? _pen;
    private Animal? _animal;
    private float _timer;
    private bool _hasDestination;
    private int _coinReward;
    private Vector3 _spawnPosition;
    private float _leaveTime;

    // Where the agent's path ends, to tell an arrival from a path the ground took away.
    private Vector3 _walkTarget;
    // The viewing point found was out of reach: pick another pen next frame.
    private bool _needsNewPen;
    private float _leaveRetryTimer;
    private Routine? _viewingSearch;
    private Action<Vector3>? _onViewingPositionFound;

    static Visitor()
    {
        StaticServices.Register(static () => _activeVisitors.Clear());
    }

    public static IReadOnlyList<Visitor> _pActiveVisitors => _activeVisitors;

    public EState _pState => _state;
    public Pen? _pPen => _pen;
    public Animal? _pAnimal => _animal;
    public int _pCoinReward => _coinReward;
    public bool _pHasDestination => _hasDestination;
    public Vector3 _pSpawnPosition => _spawnPosition;
    public float _pLeaveTime => _leaveTime;

    // ---- pool life -----------------------------------------------------------------------------

    public void OnInstantiated(PrefabPool pool)
    {
        _animator = GetComponentInChildren<Animator>(true);
        _agent = GetComponent<NavAgent>();
        if (_agent != null) _agent._pEnabled = false;
        _onViewingPositionFound = OnViewingPositionFound;
    }

    public void OnAllocatedFromPool()
    {
        _spawnPosition = _pTransform._pPosition;
        _leaveTime = Time._pTime + Rng.Range(_visitTimeMinMax.X, _visitTimeMinMax.Y);
        _pen = null;
        // The walk home set it; left set, the first frame back would count as an arrival at the spawn point.
        _hasDestination = false;
        if (_agent != null) _agent._pEnabled = true;
        if (!_activeVisitors.Contains(this)) _activeVisitors.Add(this);
        SetActive(_happyEmoji, false);
        SetActive(_sadEmoji, false);
        _animator?.SetBool(GlobalDefines.ANIM_IS_WAVING_ARM, false);
        SwitchState(EState.WALK_TO_PEN);
    }

    public void OnReturnToPool()
    {
        _activeVisitors.Remove(this);
        StopAllRoutines();
        _viewingSearch = null;
        Tweens.Kill(_pTransform, true);
        if (_agent != null) _agent._pEnabled = false;
        _state = EState.NULL;
    }

    // ---- states --------------------------------------------------------------------------------

    public void SwitchState(EState state)
    {
        _state = state;
        // A search belongs to the walk that started it; a new state never takes a point found for an old one.
        StopViewingSearch();
        switch (state)
        {
            case EState.WALK_TO_PEN:
                _coinReward = 0;
                _hasDestination = false;
                _needsNewPen = false;
                _animator?.SetBool(GlobalDefines.ANIM_IS_WAVING_ARM, false);
                SetActive(_happyEmoji, false);
                SetActive(_sadEmoji, false);
                SetActive(_coinCanvas, false);
                _pen = PeopleZoo._pCurrent.GetRandomPen();
                if (_pen != null)
                {
                    _onViewingPositionFound ??= OnViewingPositionFound;
                    _viewingSearch = StartRoutine(PeopleZoo._pCurrent.TryGetRandomViewingPosition(_pen, _onViewingPositionFound));
                }
                break;

            case EState.VIEWING:
                if (_agent != null && _agent._pIsActiveAndEnabled) _agent._pIsStopped = true;
                _animal = _pen != null ? PeopleZoo._pCurrent.GetRandomAnimal(_pen) : null;
                _timer = _viewingTime;
                break;

            case EState.OFFERING_COIN:
                _animator?.SetBool(GlobalDefines.ANIM_IS_WAVING_ARM, false);
                // Without a pen (the tutorial may ask at any time) there is nothing to pay for.
                if (_pen == null || !PeopleZoo._pCurrent.IsAllPoopCollected(_pen))
                {
                    SwitchState(EState.WALK_TO_PEN);
                    return;
                }
                SetActive(_coinCanvas, true);
                SetActive(_happyEmoji, false);
                _coinReward = PeopleZoo._pCurrent.GetCurrentVisitorReward(_pen);
                if (_coinText != null) _coinText._text = _coinReward.ToString(CultureInfo.InvariantCulture);
                _timer = DISPLAY_COIN_TIME;
                _animator?.SetBool(GlobalDefines.ANIM_IS_CHEERING, true);
                break;

            case EState.LEAVE:
                _leaveRetryTimer = LEAVE_RETRY_TIME;
                SetDestination(_spawnPosition);
                break;
        }
    }

    public void GiveCoins()
    {
        Vector3 position = _pTransform._pPosition;
        PeopleZoo._pCurrent.AddCoinsByUIMover(_coinReward, position + Vector3.UnitY, ScreenLayerEffects.EMoverAction.WORLD_TO_UI, 25);
        AudioHelper.PlaySfx(GlobalDefines.AUDIO_SFX_COIN);
        Tweens.PunchScale(_pTransform, _pTransform._pLocalScale * 0.1f, 0.5f, 10, 1f);
        SetActive(_coinCanvas, false);
        _rewardPfx?.Play();
        _coinReward = 0;
    }

    // ---- per frame -----------------------------------------------------------------------------

    protected override void OnUpdate()
    {
        if (_animator != null)
        {
            _animator.SetFloat(GlobalDefines.ANIM_MOVE_SPEED, _agent != null ? _agent._pVelocity.Length() : 0f);
            _animator._applyRootMotion = false;
            Transform animTransform = _animator._pTransform;
            if (animTransform != _pTransform)
            {
                animTransform._pLocalPosition = Vector3.Zero;
                animTransform._pLocalRotation = Quaternion.Identity;
            }
        }

        switch (_state)
        {
            case EState.WALK_TO_PEN: UpdateWalkToPen(); break;
            case EState.VIEWING: UpdateViewing(); break;
            case EState.OFFERING_COIN: UpdateOfferingCoin(); break;
            case EState.LEAVE: UpdateLeave(); break;
        }
    }

    private void UpdateWalkToPen()
    {
        if (_needsNewPen)
        {
            SwitchState(EState.WALK_TO_PEN);
            return;
        }
        if (_agent == null || _agent._pPathPending || !_hasDestination) return;
        EArrival arrival = CheckArrival();
        if (arrival == EArrival.PATH_LOST)
        {
            // The ground changed under the way to this pen: try another.
            SwitchState(EState.WALK_TO_PEN);
            return;
        }
        if (arrival == EArrival.ARRIVED)
        {
            _hasDestination = false;
            SwitchState(EState.VIEWING);
        }
        if (Time._pTime >= _leaveTime) SwitchState(EState.LEAVE);
    }

    private void UpdateViewing()
    {
        if (_pen == null)
        {
            SwitchState(EState.WALK_TO_PEN);
            return;
        }
        bool allCollected = PeopleZoo._pCurrent.IsAllPoopCollected(_pen);
        SetActive(_happyEmoji, allCollected);
        SetActive(_sadEmoji, !allCollected);
        _animator?.SetBool(GlobalDefines.ANIM_IS_WAVING_ARM, !allCollected);
        if (!FtueController._pIsFtueActive)
        {
            _timer -= Time._pDeltaTime;
            if (_timer <= 0f)
            {
                SwitchState(EState.OFFERING_COIN);
            }
        }
        TurnTowardsAnimal();
    }

    private void UpdateOfferingCoin()
    {
        _timer -= Time._pDeltaTime;
        if (_timer <= 0f)
        {
            _animator?.SetBool(GlobalDefines.ANIM_IS_CHEERING, false);
            GiveCoins();
            SwitchState(EState.WALK_TO_PEN);
        }
        TurnTowardsAnimal();
    }

    private void UpdateLeave()
    {
        if (!_hasDestination)
        {
            // Home was out of reach: the ground may open again shortly; if not, the visitor leaves from here.
            _leaveRetryTimer -= Time._pDeltaTime;
            if (_leaveRetryTimer <= 0f)
            {
                Log.Warning(DEBUG_LOG_PREFIX + "'" + _pName + "' cannot walk back to " + _spawnPosition + "; it leaves from where it stands");
                ReturnToPool();
                return;
            }
            SetDestination(_spawnPosition);
            return;
        }
        if (_agent == null || _agent._pPathPending) return;
        EArrival arrival = CheckArrival();
        if (arrival == EArrival.PATH_LOST)
        {
            SetDestination(_spawnPosition);
            return;
        }
        if (arrival == EArrival.ARRIVED) ReturnToPool();
    }

    private void TurnTowardsAnimal()
    {
        if (_state is not (EState.VIEWING or EState.OFFERING_COIN) || _animal == null) return;
        Vector3 toAnimal = _animal._pTransform._pPosition - _pTransform._pPosition;
        if (toAnimal.LengthSquared() < 1e-8f) return;
        Quaternion look = MathUtil.LookRotation(toAnimal, Vector3.UnitY);
        _pTransform._pRotation = Quaternion.Slerp(_pTransform._pRotation, look, MathF.Min(1f, Time._pDeltaTime * LOOK_AT_SPEED));
    }

    // ---- walking -------------------------------------------------------------------------------

    private void OnViewingPositionFound(Vector3 position)
    {
        _viewingSearch = null;
        if (_state != EState.WALK_TO_PEN) return;
        if (!SetDestination(position))
        {
            _needsNewPen = true;
        }
    }

    /// <summary>Gives the agent a destination; false (and no destination) when no complete path leads there.</summary>
    private bool SetDestination(Vector3 position)
    {
        if (_agent == null) return false;
        if (!_agent._pIsActiveAndEnabled) _agent._pEnabled = true;
        _agent._pIsStopped = false;
        if (!_agent.SetDestination(position))
        {
            _hasDestination = false;
            return false;
        }
        _walkTarget = _agent._pDestination;
        _hasDestination = true;
        return true;
    }

    private EArrival CheckArrival() => PeopleZoo.CheckArrival(_agent!, _walkTarget);

    private void StopViewingSearch()
    {
        if (_viewingSearch == null) return;
        StopRoutine(_viewingSearch);
        _viewingSearch = null;
    }

    private void ReturnToPool()
    {
        if (ObjectPool._pInstance is { } pools && pools._visitorPool != null)
        {
            pools.ReturnVisitorToPool(_pSceneObject);
            return;
        }
        Log.Error(DEBUG_LOG_PREFIX + "'" + _pName + "' has no visitor pool to go back to; it is switched off");
        OnReturnToPool();
        _pSceneObject.SetActive(false);
    }

    private static void SetActive(SceneObject? obj, bool active)
    {
        if (obj != null && obj._pActiveSelf != active) obj.SetActive(active);
    }
}

/// <summary>How a walk stands: still under way, at its end, or cut off (no path left, not at the end).</summary>
internal enum EArrival
{
    WALKING,
    ARRIVED,
    PATH_LOST,
}

/// <summary>
/// The zoo as visitors and cleaners see it: its pens, tiles and coins, the camera, the hire popups
/// and the hoover and bag the cleaners share with the keeper. The live zoo answers by default; tests of
/// the people put a small zoo of their own in its place.
/// </summary>
internal class PeopleZoo
{
    /// <summary>How near the end of its path an agent without a path must stand to count as arrived.</summary>
    public const float ARRIVAL_TOLERANCE = 0.25f;

    private static readonly PeopleZoo _live = new();

    static PeopleZoo()
    {
        StaticServices.Register(static () => _pCurrent = _live);
    }

    public static PeopleZoo _pCurrent { get; set; } = _live;

    /// <summary>
    /// An agent arrives when it has walked its path down to the stopping distance. An agent whose path
    /// was dropped (the ground under it changed and no way is left) reports no distance left either, so
    /// that only counts as an arrival near the end it was walking to.
    /// </summary>
    public static EArrival CheckArrival(NavAgent agent, Vector3 walkTarget)
    {
        if (agent._pRemainingDistance > agent._pStoppingDistance) return EArrival.WALKING;
        if (agent._pHasPath) return EArrival.ARRIVED;
        Vector3 pos = agent._pTransform._pPosition;
        float dx = pos.X - walkTarget.X;
        float dz = pos.Z - walkTarget.Z;
        float reach = agent._pStoppingDistance + ARRIVAL_TOLERANCE;
        return (dx * dx) + (dz * dz) <= reach * reach ? EArrival.ARRIVED : EArrival.PATH_LOST;
    }

    // ---- the zoo manager ----
    public virtual bool _pIsInitialised => GameManager._pIsInitialised;
    public virtual int _pNumPensUnlocked => GameManager._pNumPensUnlocked;
    public virtual Vector3? _pKeeperPosition => GameManager._pPlayer is { } keeper && Component.Exists(keeper) ? keeper._pTransform._pPosition : null;
    public virtual Pen? GetRandomPen() => GameManager.GetRandomPen();
    public virtual Pen? GetPriorityPen() => GameManager.GetPriorityPen();
    public virtual void DeductCoins(int amount) => GameManager.DeductCoins(amount);
    public virtual void AddCoinsByUIMover(int amount, Vector3 fromPosition, ScreenLayerEffects.EMoverAction action, int maxMovers) => GameManager.AddCoinsByUIMover(amount, fromPosition, action, maxMovers);
    public virtual void ShakeCamera(float intensity, float duration, float frequency) => GameManager.ShakeCamera(intensity, duration, frequency);

    // ---- pens ----
    public virtual bool IsClean(Pen pen) => pen._pIsClean;
    public virtual bool IsAllPoopCollected(Pen pen) => pen._pAllPoopCollected;
    public virtual IReadOnlyList<Poop> GetAllPoop(Pen pen) => pen._pAllPoop;
    public virtual Bin? GetBin(Pen pen) => pen._pBin;
    public virtual Animal? GetRandomAnimal(Pen pen) => pen.GetRandomAnimal();
    public virtual int GetCurrentVisitorReward(Pen pen) => pen.GetCurrentVisitorReward();
    public virtual IEnumerator TryGetRandomViewingPosition(Pen pen, Action<Vector3> onComplete) => pen.TryGetRandomViewingPosition(onComplete);
    public virtual Tile? GetRandomExitTile(Pen pen) => pen._pTile?.GetRandomUnlockedNeighbourTile(pen._pChildTiles);

    // ---- poop and tiles ----
    public virtual bool IsCollected(Poop poop) => poop._pIsCollected;
    public virtual bool IsUnlocked(Tile tile) => tile._pIsUnlocked;
    public virtual bool IsInitialised(Tile tile) => tile._pIsInitialised;
    public virtual bool HasValidPathToMasterTile(Tile tile) => tile.HasValidPathToMasterTile();
    public virtual bool HasValidPathToTarget(Tile tile, Vector3 target) => tile.HasValidPathToTarget(target);

    public virtual void SubscribeInitialised(Tile tile, Action handler, bool subscribe)
    {
        if (subscribe) tile._OnInitialised += handler;
        else tile._OnInitialised -= handler;
    }

    public virtual void SubscribeUnlock(Tile tile, Action handler, bool subscribe)
    {
        if (subscribe) tile._OnUnlock += handler;
        else tile._OnUnlock -= handler;
    }

    // ---- the hoover and bag of a character ----
    public virtual int NumPoopsCollected(CharacterBase character) => character._pNumPoopsCollected;
    public virtual bool IsBagFull(CharacterBase character) => character._pIsBagFull;
    public virtual void ToggleHoover(CharacterBase character, bool isActive) => character.ToggleHoover(isActive);
    public virtual void UpdateHooverState(CharacterBase character) => character.UpdateHooverState();

    // ---- hire popups ----
    public virtual BuyCleanerPopup? ShowCleanerPopup(Sprite?[] animalIcons, int cost, Transform trackedTransform, Action onPurchased)
    {
        ScreenLayerBuyCleanerPopups? layer = ScreenLayerBuyCleanerPopups._pInstance;
        return layer != null ? layer.ShowCleanerPopup(animalIcons, cost, trackedTransform, onPurchased) : null;
    }

    public virtual void RemoveCleanerPopup(SceneObject? obj) => ScreenLayerBuyCleanerPopups._pInstance?.RemoveCleanerPopup(obj);
}
