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

    /// <summary>How long a visitor who found no way to a pen waits before choosing another.</summary>
    public const float NEW_PEN_RETRY_TIME = 1f;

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

    // Room for a full pool and a wave on top, so the first crowd does not grow it.
    private static readonly List<Visitor> _activeVisitors = new(128);

    // A pay bubble's number, one string per reward: the table has a few dozen rewards, visits thousands.
    private static readonly Dictionary<int, string> REWARD_TEXTS = new();
    private static readonly int MOVE_SPEED_ID = Animator.StringToHash(GlobalDefines.ANIM_MOVE_SPEED);
    private static readonly int IS_WAVING_ARM_ID = Animator.StringToHash(GlobalDefines.ANIM_IS_WAVING_ARM);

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
    private float _newPenTimer;
    private float _leaveRetryTimer;
    private Routine? _viewingSearch;
    private Action<Vector3>? _onViewingPositionFound;

    static Visitor()
    {
        StaticServices.Register(static () => _activeVisitors.Clear());
    }

    public static IReadOnlyList<Visitor> _pActiveVisitors => _activeVisitors;

    private static string RewardText(int reward)
    {
        if (!REWARD_TEXTS.TryGetValue(reward, out string? text))
        {
            text = reward.ToString(CultureInfo.InvariantCulture);
            REWARD_TEXTS[reward] = text;
        }
        return text;
    }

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
        // Nothing reads a visitor's parts but the eye: unseen ones skip posing them.
        ProceduralMotion? motion = GetComponentInChildren<ProceduralMotion>(true);
        if (motion != null) motion._culling = ProceduralMotion.ECulling.CULL_POSE;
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
        SettleModel();
        SwitchState(EState.WALK_TO_PEN);
    }

    /// <summary>
    /// Root motion stays off, so the model stands still under the root; a pose something else left on it is put
    /// back as a visit begins. Once a visit rather than every frame: nothing in a visit moves the model, and a
    /// look at it for each of a thousand visitors each frame is a cache miss each.
    /// </summary>
    private void SettleModel()
    {
        if (_animator == null) return;
        _animator._applyRootMotion = false;
        Transform model = _animator._pTransform;
        if (model == _pTransform) return;
        if (model._pLocalPosition != Vector3.Zero) model._pLocalPosition = Vector3.Zero;
        if (model._pLocalRotation != Quaternion.Identity) model._pLocalRotation = Quaternion.Identity;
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
                if (_coinText != null) _coinText._text = RewardText(_coinReward);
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
        _animator?.SetFloat(MOVE_SPEED_ID, _agent != null ? _agent._pVelocity.Length() : 0f);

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
            // No way led to that pen: wait a moment (asking every frame would search the grid every frame),
            // or go home once the visit is over.
            if (Time._pTime >= _leaveTime) SwitchState(EState.LEAVE);
            else if ((_newPenTimer -= Time._pDeltaTime) <= 0f) SwitchState(EState.WALK_TO_PEN);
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
        _animator?.SetBool(IS_WAVING_ARM_ID, !allCollected);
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
            _newPenTimer = NEW_PEN_RETRY_TIME;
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
