using System.Numerics;
using PondraEngine;
using Tilezoo.Platform;

/// <summary>The base of the keeper and the cleaners: the hoover, the poop bag, the suction step and emptying the bag into a bin.</summary>
public abstract class CharacterBase : Component
{
    /// <summary>
    /// The state gates behaviour outside the state machine too: suction works only in HOOVER, and
    /// Bin accepts a cleaner only in WALK_TO_BIN.
    /// </summary>
    public enum EState
    {
        NULL = -1,
        DEFAULT = 0,
        GET_RANDOM_PEN = 1,
        WALK_TO_RANDOM_PEN = 2,
        WALK_INTO_DIRTY_PEN = 3,
        IDLE = 4,
        HOOVER = 5,
        WALK_TO_BIN = 6,
        EXIT_PEN = 7,
        LOCKED = 8,
    }

    public const float MAP_LIMIT_Y = -10f;

    private const string ANIM_STATE = "State";
    /// <summary>
    /// Squared distance, so 0.2 means about 0.45 units from the tip.
    /// </summary>
    private const float PICK_UP_DISTANCE_SQ = 0.2f;
    private const float BAG_EMPTY_SCALE = 0.5f;
    private const float BAG_SCALE_PER_POOP = 0.2f;
    private const float BAG_SCALE_SPEED = 10f;
    private const float BAG_FLIGHT_TIME = 0.5f;
    private const float BAG_FLIGHT_HEIGHT = 2f;
    private const float BAG_JUMP_POWER = 4f;
    private const float BAG_IN_BIN_SCALE = 0.2f;

    // ---- editor values ----
    public float _moveSpeed = 10f;
    public float _suctionPower = 25f;
    /// <summary>
    /// Compared with a squared distance: 60 reaches about 7.7 units.
    /// </summary>
    public float _hooverRange = 60f;
    public int _bagCapacity = 5;
    public SceneObject? _hooverTube;
    public Transform? _bag;
    public Transform? _hooverTip;
    public ClipPlayer? _tubeAnimation;
    public ClipPlayer? _bagAnimation;
    public ParticleEffect? _dirtImpactPfx;

    protected EState _state = EState.NULL;
    /// <summary>
    /// Only its length is used here, as the animator's speed. Cleaner refreshes it after the base
    /// update, so the animator shows the previous frame's velocity.
    /// </summary>
    protected Vector3 _moveDirection;
    protected Pen? _pen;
    protected Transform? _transform;
    protected bool _isMovingBagToBin;
    protected readonly List<Poop> _poopsCollected = new();
    protected Animator? _animator;
    protected Vector3 _hooverTubeOriginalScale = Vector3.One;
    protected bool _isSitting;
    protected WaitForSeconds? _waitHalfASecond;
    private EmptyBag? _emptyBag;

    // What the emptying sequence put aside, so it can be put back even if the sequence is cut short.
    private Transform? _bagParent;
    private Vector3 _bagLocalPosition;
    private Vector3 _bagLocalEulerAngles;
    private bool _warnedNoBag;

    public EState _pState => _state;
    public bool _pIsMovingBagToBin => _isMovingBagToBin;
    public int _pNumPoopsCollected => _poopsCollected.Count;
    public bool _pIsBagFull => _poopsCollected.Count >= _bagCapacity;

    /// <summary>The bag's content in pickup order.</summary>
    public IReadOnlyList<Poop> _pPoopsCollected => _poopsCollected;

    protected override void OnCreate()
    {
        _transform = _pTransform;
        // Made with the character rather than at its first emptying, which comes in the middle of play.
        _emptyBag = new EmptyBag(this);
        _animator = GetComponentInChildren<Animator>(true);
        if (_hooverTube != null)
        {
            _hooverTubeOriginalScale = _hooverTube._pTransform._pLocalScale;
            _hooverTube.SetActive(false);
        }
        _waitHalfASecond = new WaitForSeconds(BAG_FLIGHT_TIME);
        // A full bag never grows the list mid-game (the fifth poop would).
        _poopsCollected.EnsureCapacity(_bagCapacity);
    }

    protected override void OnUpdate()
    {
        if (_animator != null)
        {
            _animator.SetFloat(GlobalDefines.ANIM_MOVE_SPEED, _moveDirection.Length());
            _animator.SetBool(GlobalDefines.ANIM_IS_SITTING, _isSitting);
            // Root motion is on only while seated; otherwise the model is reset to its local
            // origin below, so that clips can't carry it away from the character.
            _animator._applyRootMotion = _isSitting;
            // The model is put back under the character; never the character itself when the animator sits on it.
            Transform animTransform = _animator._pTransform;
            if (!_isSitting && animTransform != _transform)
            {
                animTransform._pLocalPosition = Vector3.Zero;
                animTransform._pLocalRotation = Quaternion.Identity;
            }
        }

        // During the flight the tweens own the bag's scale; scaling it here as well would work
        // against them.
        if (_isMovingBagToBin) return;
        if (_bag == null)
        {
            if (!_warnedNoBag)
            {
                _warnedNoBag = true;
                Log.Warning("[" + GetType().Name + "] '" + _pName + "' has no bag; the bag is not shown");
            }
            return;
        }

        int count = _poopsCollected.Count;
        SceneObject bagObject = _bag._pSceneObject;
        bool showBag = _state == EState.HOOVER || count > 0;
        if (bagObject._pActiveSelf != showBag) bagObject.SetActive(showBag);
        // An empty bag aims for 0.5 and each poop adds 0.2, so five poops give 1.5.
        var target = new Vector3(BAG_EMPTY_SCALE + (BAG_SCALE_PER_POOP * count));
        _bag._pLocalScale = MathUtil.MoveTowards(_bag._pLocalScale, target, BAG_SCALE_SPEED * Time._pDeltaTime);
    }

    protected override void OnDisable()
    {
        // A character switched off mid-emptying would keep its bag in the air and ignore every bin after.
        if (_isMovingBagToBin) FinishEmptyingBag();
    }

    public virtual void Initialise(Vector3 startPosition) { }

    public virtual void OnEnterBin()
    {
        // The routine's first step uses the bag and pen without checking them, so both must be
        // present here. An empty bag starts nothing.
        if (_pen == null || _bag == null || _poopsCollected.Count == 0 || _isMovingBagToBin) return;
        // Not while one is under way (checked above), so one object serves every emptying.
        _emptyBag ??= new EmptyBag(this);
        StartRoutine(_emptyBag.Restart());
    }

    public virtual void OnExitBin() { }

    public virtual void UpdateHooverState()
    {
        if (_state != EState.HOOVER || _pen == null || _hooverTip == null) return;
        if (_pIsBagFull) return;
        IReadOnlyList<Poop> allPoop = _pen._pAllPoop;
        Vector3 tip = _hooverTip._pPosition;
        float dt = Time._pDeltaTime;
        for (int i = allPoop.Count - 1; i >= 0; i--)
        {
            // Binning a poop shortens the list under the walk.
            if (i >= allPoop.Count) continue;
            Poop poop = allPoop[i];
            if (poop == null || poop._pIsCollected) continue;
            Transform poopTransform = poop._pTransform;
            Vector3 position = poopTransform._pPosition;
            if (position.Y <= MAP_LIMIT_Y)
            {
                // Poop that fell off the map is binned directly without entering the bag, so it
                // can't keep the pen from becoming clean.
                poop.Bin();
                continue;
            }
            float distanceSq = Vector3.DistanceSquared(position, tip);
            if (distanceSq >= _hooverRange) continue;

            poop._pSceneObject._pLayer = GlobalDefines.LAYER_MOVING_POOP;
            // The pull weakens with the square of the distance: at power 25, poop 5 units away
            // moves 1 unit a second, and 2 units away 6.25. At distance zero the division is
            // skipped, as a zero time step would make it NaN.
            float pull = distanceSq > 0f ? dt * _suctionPower / distanceSq : float.PositiveInfinity;
            poopTransform._pPosition = MathUtil.MoveTowards(position, tip, pull);

            // Tests the distance measured before this pull, so poop drawn onto the tip now is
            // picked up on the next call.
            if (distanceSq <= PICK_UP_DISTANCE_SQ)
            {
                PickUp(poop);
                if (_pIsBagFull) break;
            }
        }
    }

    public virtual void ToggleHoover(bool isActive)
    {
        _animator?.SetInteger(ANIM_STATE, isActive ? 1 : 0);
        if (_hooverTube == null) return;
        if (isActive)
        {
            _hooverTube.SetActive(true);
            Transform tube = _hooverTube._pTransform;
            // A growth tween left from an earlier switch-on would go on writing the scale
            // alongside the new one.
            Tweens.Kill(tube);
            tube._pLocalScale = Vector3.Zero;
            Tweens.Scale(tube, _hooverTubeOriginalScale, 1f).SetEase(Tween.EEase.OUT_BOUNCE);
        }
        else
        {
            _hooverTube.SetActive(false);
        }
    }

    private void PickUp(Poop poop)
    {
        _dirtImpactPfx?.Play();
        Rewind(_tubeAnimation);
        Rewind(_bagAnimation);
        if (this is Player)
        {
            GameManager.ShakeCamera(1.75f, 0.2f, 5f);
            SoundFacade._pInstance?.PlayOneShotSFX(GlobalDefines.AUDIO_SFX_PICK_UP);
        }
        poop.OnCollect();
        _poopsCollected.Add(poop);
    }

    private static void Rewind(ClipPlayer? player)
    {
        if (player == null) return;
        player.Rewind();
        player.Play();
    }

    private void ThrowBagAtBin(Transform bag, Pen targetPen)
    {
        // Set first, because OnDisable relies on it to know that a thrown bag must be brought
        // back.
        _isMovingBagToBin = true;
        _bagParent = bag._pParent;
        // The local pose has to be read before the bag is detached, since it is relative to the
        // old parent.
        _bagLocalPosition = bag._pLocalPosition;
        _bagLocalEulerAngles = bag._pLocalEulerAngles;
        bag.SetParent(null, true);
        Bin? bin = targetPen._pBin;
        // Without a bin the bag simply jumps above its own position, and the sequence still
        // completes.
        Vector3 binPosition = bin != null ? bin._pTransform._pPosition : bag._pPosition;
        Tweens.Jump(bag, binPosition + (Vector3.UnitY * BAG_FLIGHT_HEIGHT), BAG_JUMP_POWER, 1, BAG_FLIGHT_TIME).SetEase(Tween.EEase.LINEAR);
        Tweens.Scale(bag, BAG_IN_BIN_SCALE, BAG_FLIGHT_TIME).SetEase(Tween.EEase.LINEAR);
    }

    private void BagLandsInBin(Transform bag, Pen targetPen)
    {
        bag._pLocalScale = Vector3.Zero;
        targetPen.OnBagEnterBin();
        if (this is Player)
        {
            SoundFacade._pInstance?.PlayOneShotSFX(GlobalDefines.AUDIO_SFX_BIN);
            GameManager.ShakeCamera(0.75f, 0.2f, 5f);
        }
    }

    /// <summary>
    /// The emptying routine: the bag flies at the bin, lands half a second later, and half a second after
    /// that its poop is binned. One object per character, restarted at each bin.
    /// </summary>
    private sealed class EmptyBag : RoutineSteps
    {
        private readonly CharacterBase _character;
        private Transform? _bag;
        private Pen? _pen;

        public EmptyBag(CharacterBase character) => _character = character;

        protected override object? Step(int step)
        {
            CharacterBase c = _character;
            switch (step)
            {
                case 0:
                    // Bag and pen are held from the first step, so the landing reports to the pen
                    // the throw was aimed at even if the character's _pen changes meanwhile.
                    _bag = c._bag!;
                    _pen = c._pen!;
                    c.ThrowBagAtBin(_bag, _pen);
                    return c._waitHalfASecond;
                case 1:
                    c.BagLandsInBin(_bag!, _pen!);
                    return c._waitHalfASecond;
                default:
                    _bag = null;
                    _pen = null;
                    c.FinishEmptyingBag();
                    return END;
            }
        }
    }

    /// <summary>The bag back on the character and its poop out of their pens, paying each pen whose last poop this was.</summary>
    private void FinishEmptyingBag()
    {
        // Reached from the routine's last step or from OnDisable, so nothing below may assume that
        // the bag has landed.
        _isMovingBagToBin = false;
        if (_bag != null)
        {
            // When cut short, the jump and shrink tweens may still be running and would overwrite
            // the pose restored below.
            Tweens.Kill(_bag);
            // A parent gone meanwhile leaves the bag with the character.
            Transform? parent = _bagParent != null && !_bagParent._pSceneObject._pIsDestroyed ? _bagParent : _transform;
            _bag.SetParent(parent, false);
            _bag._pLocalPosition = _bagLocalPosition;
            _bag._pLocalEulerAngles = _bagLocalEulerAngles;
            // It grows back through the per-frame bag scaling.
            _bag._pLocalScale = Vector3.Zero;
        }
        _bagParent = null;

        bool isKeeper = this is Player;
        for (int i = 0; i < _poopsCollected.Count; i++)
        {
            Poop poop = _poopsCollected[i];
            // Binned before the pen is asked whether it is clean, so this poop no longer counts.
            // The pen comes from the poop, not from _pen, as a bag may hold poop of several pens.
            poop.Bin();
            Pen? pen = poop._pPen;
            if (pen == null) continue;
            if (pen._pIsClean) pen.OnAllPoopCollected();
            if (isKeeper) pen._pBin?.ToggleArrowActive(false);
        }
        // Emptied only after the loop has visited each poop. A cleaner in WALK_TO_BIN waits for
        // this count to reach zero before it returns to hoovering.
        _poopsCollected.Clear();
    }
}
