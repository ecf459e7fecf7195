/*
 * Runs one animal as a small state machine, with its locked or unlocked flag kept in the save
 * data. OnCreate gathers the parts, reads that flag and enters LOCKED or ROAMING through
 * SwitchState, which does the entry work of a state. OnUpdate then drives the changes: a walk that
 * ends leads to EAT or PERFORM, a timer leads back to ROAMING, and a separate poop timer breaks in
 * with POOP. UNLOCK and POOP end through routines that switch to ROAMING themselves. Hearts go to
 * another unlocked animal of the same pen on a timer of their own, whatever the state.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using PondraEngine;
using PondraEngine.SaveData;
using Tilezoo.Platform;

/// <summary>One animal of a pen: roams, eats, performs, poops on a timer, sends hearts and reacts to the keeper.</summary>
public sealed class Animal : Component
{
    public const string DEBUG_LOG_PREFIX = "[Animal] ";
    public const float STATE_TIME_MIN = 3f;
    public const float STATE_TIME_MAX = 8f;
    /// <summary>
    /// The wait follows every poop, the last one included, so the default five poops hold the
    /// animal in POOP for about 0.5 s.
    /// </summary>
    public const float POOP_DELAY = 0.1f;
    public const float SEND_LOVE_TIME_MIN = 8f;
    public const float SEND_LOVE_TIME_MAX = 15f;

    /// <summary>
    /// Part of the stored key: a changed suffix would no longer find flags already saved.
    /// </summary>
    public const string SAVE_KEY_UNLOCKED_SUFFIX = "u";

    private const float UNLOCK_DROP_HEIGHT = 20f;
    private const float UNLOCK_DROP_TIME = 2f;
    private const float UNLOCK_PFX_DELAY = 0.75f;
    /// <summary>
    /// Counted from the effect, not from the start: roaming begins at 0.75 + 1.5 = 2.25 s, just
    /// after the 2 s drop has landed. A longer UNLOCK_DROP_TIME needs a longer delay here, or the
    /// animal walks off while its model is still falling.
    /// </summary>
    private const float UNLOCK_END_DELAY = 1.5f;
    private const float HEART_HEIGHT = 1f;

    public enum EState
    {
        LOCKED = 0,
        UNLOCK = 1,
        ROAMING = 2,
        PERFORM = 3,
        EAT = 4,
        POOP = 5,
    }

    // ---- editor values ----
    public bool _isUnlocked;
    /// <summary>
    /// Seconds on the poop timer between droppings. The timer stands still during POOP and the
    /// tutorial, so the real gap is longer.
    /// </summary>
    public float _poopTime = 30f;
    public int _numPoops = 5;
    public Transform? _butt;
    public ParticleEffect? _happyPfx;
    public ParticleEffect? _heartPfx;
    public ParticleEffect? _unlockPfx;
    public Transform? _visual;

    private NavAgent? _agent;
    private Animator? _animator;
    private Pen? _pen;
    /// <summary>
    /// Stays ROAMING when the agent or animator is missing, because SwitchState then returns before
    /// it writes the field.
    /// </summary>
    private EState _state = EState.ROAMING;
    /// <summary>
    /// Seconds left in EAT or PERFORM; the other states neither set nor read it.
    /// </summary>
    private float _stateTimer;
    private float _poopTimer;
    private float _sendLoveTimer;
    private WaitForSeconds? _poopDelay;
    private Dropping? _dropping;
    private WaitForSeconds? _waitUnlockPfx;
    private WaitForSeconds? _waitUnlockEnd;
    private string? _saveKey;
    private bool _warnedNoParts;
    private bool _warnedNoButt;

    public bool _pIsUnlocked => _isUnlocked;

    /// <summary>
    /// The x and z of the animal's place in the scene, run together ("{0}{1}"), in the invariant text of a
    /// float. Worked out once, at creation: a pen's upgrade punch and jump move the animal, and a key
    /// read then would orphan the saved flag.
    /// </summary>
    public string _pSaveKey => _saveKey ??= MakeSaveKey(_pTransform._pPosition);

    public EState _pState => _state;
    public Pen? _pPen => _pen;
    public float _pPoopTimer => _poopTimer;
    public float _pSendLoveTimer => _sendLoveTimer;
    public float _pStateTimer => _stateTimer;

    /// <summary>The save key of an animal standing at this world position.</summary>
    public static string MakeSaveKey(Vector3 worldPosition) => FloatText(worldPosition.X) + FloatText(worldPosition.Z);

    // General format with at most 7 significant digits and a "." whatever the player's culture; -0 reads as 0.
    private static string FloatText(float value) => (value + 0f).ToString("G7", CultureInfo.InvariantCulture);

    // A dropping and the unlock at most.
    private const int ROUTINES_AT_ONCE = 2;

    protected override void OnCreate()
    {
        _saveKey ??= MakeSaveKey(_pTransform._pPosition);
        _agent = GetComponent<NavAgent>();
        _animator = GetComponentInChildren<Animator>(true);
        _pen = GetComponentInParent<Pen>(true);
        // The three wait objects are made once and yielded again by later routines.
        _poopDelay = new WaitForSeconds(POOP_DELAY);
        _waitUnlockPfx = new WaitForSeconds(UNLOCK_PFX_DELAY);
        _waitUnlockEnd = new WaitForSeconds(UNLOCK_END_DELAY);
        // Its first dropping would otherwise make the list that keeps its routines, and the routine's body, mid-game.
        ReserveRoutines(ROUTINES_AT_ONCE);
        _dropping = new Dropping(this);
        if (_agent == null || _animator == null)
        {
            // Marks the fault as reported, so the SwitchState call below does not log it a second
            // time.
            _warnedNoParts = true;
            Log.Error(DEBUG_LOG_PREFIX + "'" + _pName + "' has no " + (_agent == null ? "navigation agent" : "animator") + "; it stands still");
        }
        if (_pen == null) Log.Warning(DEBUG_LOG_PREFIX + "'" + _pName + "' stands under no pen; it will not roam or poop into one");

        _sendLoveTimer = Rng.Range(SEND_LOVE_TIME_MIN, SEND_LOVE_TIME_MAX);
        // The editor's value serves as the default for an animal with no saved flag. This must
        // come before SwitchState, which picks the first state from it.
        _isUnlocked = SaveDataFacade.GetBool(_pSaveKey + SAVE_KEY_UNLOCKED_SUFFIX, _isUnlocked);
        SwitchState(_isUnlocked ? EState.ROAMING : EState.LOCKED);
        // Without an agent or animator no state is entered, but a locked animal must still be hidden.
        if (!_isUnlocked && _state != EState.LOCKED) _pSceneObject.SetActive(false);
    }

    public void Unlock() => SwitchState(EState.UNLOCK);

    public void ShowHappyEmoji()
    {
        if (_isUnlocked) _happyPfx?.Play();
    }

    /// <summary>
    /// Runs the entry work even when the animal is already in that state; OnUpdate relies on this
    /// to pick a fresh roaming spot by entering ROAMING again.
    /// </summary>
    public void SwitchState(EState state)
    {
        if (_agent == null || _animator == null)
        {
            if (!_warnedNoParts)
            {
                _warnedNoParts = true;
                Log.Error(DEBUG_LOG_PREFIX + "'" + _pName + "' has no navigation agent or animator; state " + state + " ignored");
            }
            return;
        }
        _state = state;
        switch (state)
        {
            case EState.LOCKED:
                _pSceneObject.SetActive(false);
                break;
            case EState.UNLOCK:
                // Switched on before the routine starts, since LOCKED switched the object off and
                // routines stop with their object.
                _pSceneObject.SetActive(true);
                // Set and stored before the drop plays, so the animal can already receive hearts
                // and show its happy effect while it falls.
                _isUnlocked = true;
                SaveDataFacade.SetBool(_pSaveKey + SAVE_KEY_UNLOCKED_SUFFIX, true);
                StartRoutine(UnlockRoutine());
                break;
            case EState.ROAMING:
                // Both flags are cleared because ROAMING can follow either EAT or PERFORM, and the
                // agent is released because those states and POOP stop it.
                _animator.SetBool(GlobalDefines.ANIM_IS_PERFORMING, false);
                _animator.SetBool(GlobalDefines.ANIM_IS_EATING, false);
                _agent._pIsStopped = false;
                if (_pen != null) _agent.SetDestination(RoamingTarget(_pen.GetRandomPosition()));
                break;
            case EState.PERFORM:
                // The index is written before the flag, so the choice of performance is in place
                // when the flag turns on.
                _animator.SetInteger(GlobalDefines.ANIM_IS_PERFORM_INDEX, Rng.Range(0, 3));
                _animator.SetBool(GlobalDefines.ANIM_IS_PERFORMING, true);
                _agent._pIsStopped = true;
                _stateTimer = Rng.Range(STATE_TIME_MIN, STATE_TIME_MAX);
                break;
            case EState.EAT:
                _animator.SetBool(GlobalDefines.ANIM_IS_EATING, true);
                _agent._pIsStopped = true;
                _stateTimer = Rng.Range(STATE_TIME_MIN, STATE_TIME_MAX);
                break;
            case EState.POOP:
                _animator.SetBool(GlobalDefines.ANIM_IS_PERFORMING, false);
                _animator.SetBool(GlobalDefines.ANIM_IS_EATING, false);
                // No state timer is set here: the last step of the dropping routine ends this
                // state.
                _agent._pIsStopped = true;
                SoundFacade._pInstance?.PlayOneShotSFX(GlobalDefines.AUDIO_SFX_FART, _pTransform._pPosition);
                _dropping ??= new Dropping(this);
                // Made to poop again mid-dropping (a bought tile, the tutorial): both droppings run, as ever.
                StartRoutine(_dropping._pIsRunning ? new Dropping(this) : _dropping.Restart());
                break;
        }
    }

    /// <summary>The walkable ground nearest a random spot of the pen (the spot itself when there is none close).</summary>
    private Vector3 RoamingTarget(Vector3 spot)
    {
        Vector3 from = _pTransform._pPosition;
        // Both the call and the hit must succeed. Otherwise the raw spot is used, and if it cannot
        // be reached OnUpdate picks another.
        return Navigation.SampleReachablePosition(from, spot, NavAreas.ALL_AREAS, out NavHit hit) && hit._pHit ? hit._pPosition : spot;
    }

    protected override void OnUpdate()
    {
        float dt = Time._pDeltaTime;
        NavAgent? agent = _agent;
        if (_animator != null && agent != null) _animator.SetFloat(GlobalDefines.ANIM_MOVE_SPEED, agent._pDesiredVelocity.Length());

        switch (_state)
        {
            case EState.PERFORM:
            case EState.EAT:
                _stateTimer -= dt;
                if (_stateTimer <= 0f) SwitchState(EState.ROAMING);
                break;
            case EState.ROAMING:
                // A spot in the pond or behind the trough cannot be walked to: pick another rather than stand for good.
                if (agent != null && agent._pIsDestinationUnreachable)
                {
                    // Entering the state again draws a new spot; the break keeps the arrival check
                    // below from running in the same frame.
                    SwitchState(EState.ROAMING);
                    break;
                }
                // The remaining distance is only looked at once the path is worked out, so a path
                // still pending does not count as an arrival.
                if (agent != null && !agent._pPathPending && agent._pRemainingDistance <= agent._pStoppingDistance)
                {
                    SwitchState(Rng._pValue <= 0.5f ? EState.EAT : EState.PERFORM);
                }
                break;
        }

        // Runs after the state switch above, so a due dropping overrides a state entered in this
        // frame. An interrupted meal or performance is not resumed, as the dropping ends in
        // ROAMING.
        if (!FtueController._pIsFtueActive && _state != EState.POOP)
        {
            _poopTimer += dt;
            if (_poopTimer >= _poopTime)
            {
                // Reset before the switch, so a switch refused for missing parts is tried again
                // only after another full _poopTime.
                _poopTimer = 0f;
                SwitchState(EState.POOP);
            }
        }

        _sendLoveTimer -= dt;
        if (_sendLoveTimer <= 0f)
        {
            SendLove();
            // Drawn anew even when no heart could be sent, so a lone animal looks for a receiver
            // again 8 to 15 s later.
            _sendLoveTimer = Rng.Range(SEND_LOVE_TIME_MIN, SEND_LOVE_TIME_MAX);
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (_state == EState.PERFORM || !other.CompareTag(GlobalDefines.TAG_PLAYER)) return;
        _heartPfx?.Play();
        SoundFacade._pInstance?.PlayOneShotSFX(GlobalDefines.AUDIO_SFX_INTERACT);
        GameManager.ShakeCamera(0.5f, 0.5f, 5f);
        if (_visual == null) return;
        switch (Rng.Range(0, 3))
        {
            case 0:
                // Each case first puts back the value it is about to animate, so a keeper who
                // returns mid-tween does not leave the model offset.
                _visual._pLocalPosition = Vector3.Zero;
                Tweens.LocalJump(_visual, Vector3.Zero, 3f, 1, 1f).SetEase(Tween.EEase.OUT_BOUNCE);
                break;
            case 1:
                _visual._pLocalScale = Vector3.One;
                Tweens.PunchScale(_visual, _visual._pLocalScale * 0.3f, 1f, 10, 1f);
                break;
            default:
                _visual._pLocalEulerAngles = Vector3.Zero;
                Tweens.PunchRotation(_visual, Vector3.UnitZ * 15f, 2f, 10, 1f);
                break;
        }
    }

    /// <summary>
    /// The receiver is the first match in the pen's array, not a random one: with A, B and C all
    /// unlocked, A sends to B, while B and C both send to A.
    /// </summary>
    private void SendLove()
    {
        Animal[]? animals = _pen?._pAnimals;
        if (animals == null) return;
        Animal? receiver = null;
        for (int i = 0; i < animals.Length; i++)
        {
            Animal a = animals[i];
            if (a == this || a == null || !a._isUnlocked) continue;
            receiver = a;
            break;
        }
        if (receiver == null) return;
        SceneObject? obj = ObjectPool._pExists ? ObjectPool._pInstance!.AllocateHeartFromPool(_pTransform._pPosition + (Vector3.UnitY * HEART_HEIGHT)) : null;
        obj?.GetComponent<Heart>()?.Send(receiver._pTransform);
    }

    private IEnumerator UnlockRoutine()
    {
        if (_visual != null)
        {
            // The resting place is read before the model is lifted, as the tween has to bring it
            // back there.
            Vector3 end = _visual._pPosition;
            _visual._pPosition = end + (Vector3.UnitY * UNLOCK_DROP_HEIGHT);
            Tweens.Move(_visual, end, UNLOCK_DROP_TIME).SetEase(Tween.EEase.OUT_BOUNCE);
        }
        yield return _waitUnlockPfx;
        _unlockPfx?.Play();
        if (_visual != null) Tweens.PunchScale(_visual, new Vector3(0.35f), 0.5f, 10, 1f);
        yield return _waitUnlockEnd;
        SwitchState(EState.ROAMING);
    }

    private void DropPoop()
    {
        // Without a spawn point only the poop is left out: the routine still goes through its
        // waits and returns the animal to roaming.
        if (_butt == null)
        {
            if (!_warnedNoButt)
            {
                _warnedNoButt = true;
                Log.Error(DEBUG_LOG_PREFIX + "'" + _pName + "' has no butt to poop from; no poop is made");
            }
            return;
        }
        SceneObject? obj = ObjectPool._pExists ? ObjectPool._pInstance!.AllocatePoopFromPool(_butt._pPosition, _butt._pRotation) : null;
        Poop? poop = obj?.GetComponent<Poop>();
        if (poop != null)
        {
            // The poop gets its pen and direction before the pen is told of it.
            poop.Intialise(_pen, _butt._pForward);
            _pen?.AddPoop(poop);
        }
    }

    /// <summary>
    /// The dropping routine: a poop, a wait of <see cref="POOP_DELAY"/>, <see cref="_numPoops"/> times, then
    /// back to roaming. One object per animal, restarted for each dropping, as droppings come all the time.
    /// </summary>
    private sealed class Dropping : RoutineSteps
    {
        private readonly Animal _animal;

        public Dropping(Animal animal) => _animal = animal;

        protected override object? Step(int step)
        {
            // Steps count from 0: with _numPoops at 5, steps 0 to 4 each drop one and wait, and
            // step 5 switches to ROAMING. With 0, the first step goes straight back to roaming.
            if (step < _animal._numPoops)
            {
                _animal.DropPoop();
                return _animal._poopDelay;
            }
            _animal.SwitchState(EState.ROAMING);
            return END;
        }
    }
}
