/*
 * Turns the drag direction into walking, and what lies under and ahead of the keeper into
 * hoovering and tile purchases. UpdateMoveDirection stores the direction; each frame then walks by
 * it, steps the hoover state machine and refreshes the bag display. The fixed step casts two rays:
 * the one down sets the current tile and its pen, the one ahead picks the tile to pay into. The
 * two loops meet in _pen, which the fixed step writes and the state machine reads, so hoovering
 * starts or ends on the first frame after the pen changes.
 */
using System.Globalization;
using System.Numerics;
using PondraEngine;
using Tilezoo.Platform;

/// <summary>The zoo keeper the player steers: walks where the drag points, tracks the tile under it, pays into the tile it faces, hoovers in pens.</summary>
public sealed class Player : CharacterBase
{
    public const string DEBUG_LOG_PREFIX = "[Player] ";
    /// <summary>
    /// Drag length that gives full speed: a drag of 7.5 walks at half of _moveSpeed, and one of 30
    /// no faster than one of 15.
    /// </summary>
    public const float MAX_PIXEL_DISTANCE = 15f;
    public const float TILE_RAY_DIST = 5f;

    private const int TILE_LAYER_MASK = 1 << 6;
    private const float TILE_RAY_HEIGHT = 3f;
    private const float PURCHASE_RAY_HEIGHT = 0.25f;
    private const float HOOVER_RUNNING_DELAY = 1.6f;
    private const float HOOVER_STOP_MIN_TIME = 1f;
    /// <summary>
    /// Compared with a squared length, so it stands for a direction about 0.0001 long.
    /// </summary>
    private const float MIN_MOVE_SQ = 1e-8f;

    // ---- editor values ----
    public SceneObject? _fullCanvas;
    public WorldLabel? _collectedText;

    /// <summary>
    /// Shared by both rays of the fixed step: the second overwrites the first, so read it straight
    /// after its own cast.
    /// </summary>
    private RaycastHit _hit;
    private Tile? _purchasingTile;
    private Tile? _currentTile;
    private CharacterController? _characterController;
    /// <summary>
    /// Starts as a unit vector, so there is a valid facing before the first step.
    /// </summary>
    private Vector3 _rotationDirection = Vector3.UnitZ;
    private Vector3 _velocity;
    private AnimationEvents? _animationEvents;
    private AudioSource? _hooverRunning;
    private AudioSource? _hooverStart;
    private AudioClip? _hooverStartClip;
    /// <summary>
    /// Set on entering HOOVER and cleared on entering DEFAULT, so reaching DEFAULT from any other
    /// state plays no stop sound.
    /// </summary>
    private bool _wasHooving;
    private float _stateTimer;
    /// <summary>
    /// No count is -1, so the first refresh writes the text even for an empty bag.
    /// </summary>
    private int _shownPoopCount = -1;

    static Player()
    {
        // The movement block is static and outlives a keeper, so its reset is registered once for
        // the type, not per object.
        StaticServices.Register(ResetStatics);
    }

    public static bool _pIsMovementBlocked { get; set; }

    public Tile? _pCurrentTile => _currentTile;
    public Pen? _pPen => _pen;
    public Vector3 _pMoveDirection => _moveDirection;
    public Vector3 _pVelocity => _velocity;
    public Vector3 _pRotationDirection => _rotationDirection;
    public Tile? _pPurchasingTile => _purchasingTile;

    protected override void OnCreate()
    {
        base.OnCreate();
        _characterController = GetComponent<CharacterController>();
        if (_characterController == null) Log.Warning(DEBUG_LOG_PREFIX + "'" + _pName + "' has no character controller; it will not walk");
        _animationEvents = GetComponentInChildren<AnimationEvents>(true);
        if (_animationEvents != null) _animationEvents._OnFootStep += OnFootStep;
        SwitchState(EState.DEFAULT);
    }

    protected override void OnDestroy()
    {
        if (_animationEvents != null) _animationEvents._OnFootStep -= OnFootStep;
    }

    public override void Initialise(Vector3 startPosition)
    {
        base.Initialise(startPosition);
        // The controller is off while the position is written, and is on afterwards even if it was
        // off before the call.
        ToggleCharacterController(false);
        _pTransform._pPosition = startPosition;
        ToggleCharacterController(true);
    }

    /// <summary>
    /// Maps a drag on the screen to the ground: X stays X, and Y becomes Z. A drag of (9, 12) gives
    /// (0.6, 0, 0.8), which is full speed.
    /// </summary>
    public void UpdateMoveDirection(Vector3 moveDirection)
    {
        if (_pIsMovementBlocked)
        {
            _moveDirection = Vector3.Zero;
            if (_characterController != null && _characterController._pIsActiveAndEnabled) _characterController.Move(Vector3.Zero);
            return;
        }
        Vector3 d = moveDirection / MAX_PIXEL_DISTANCE;
        // A NaN would pass the length test below, as comparing it gives false, and would end up in
        // the position.
        if (!MathUtil.IsFinite(d)) d = Vector3.Zero;
        // Only longer vectors are cut to length 1; shorter ones stay as they are, so a small drag
        // walks slowly.
        if (d.LengthSquared() > 1f) d = Vector3.Normalize(d);
        _moveDirection = new Vector3(d.X, 0f, d.Y);
    }

    public void ToggleCharacterController(bool isActive)
    {
        if (_characterController != null) _characterController._pEnabled = isActive;
    }

    /// <summary>
    /// Asking for the current state returns before anything else, so sounds do not restart and the
    /// timer runs on.
    /// </summary>
    public void SwitchState(EState state)
    {
        if (state == _state) return;
        _state = state;
        SoundFacade? sound = SoundFacade._pInstance;
        switch (state)
        {
            case EState.HOOVER:
                ToggleHoover(true);
                _hooverStart = sound?.PlayOneShotSFX(GlobalDefines.AUDIO_SFX_HOOVER_START);
                _hooverStartClip = _hooverStart?._pClip;
                sound?.StopAllLoopingAudioByGroupName(GlobalDefines.AUDIO_SFX_HOOVER_RUNNING);
                sound?.StopLoopingAudioByAudioSource(_hooverRunning);
                _hooverRunning = sound?.PlayLoopingSFX(GlobalDefines.AUDIO_SFX_HOOVER_RUNNING, HOOVER_RUNNING_DELAY);
                _wasHooving = true;
                break;
            case EState.DEFAULT:
                ToggleHoover(false);
                sound?.StopAllLoopingAudioByGroupName(GlobalDefines.AUDIO_SFX_HOOVER_RUNNING);
                sound?.StopLoopingAudioByAudioSource(_hooverRunning);
                if (_wasHooving)
                {
                    // The start sound's player is pooled: once it has finished it may be playing someone else's sound.
                    if (Component.Exists(_hooverStart) && _hooverStart!._pIsPlaying && _hooverStart._pClip == _hooverStartClip) _hooverStart.Stop();
                    // The timer still holds the time spent hoovering, as it is cleared only after
                    // the switch: 0.4 s ends without the stop sound, 2.5 s with it.
                    if (_stateTimer > HOOVER_STOP_MIN_TIME) sound?.PlayOneShotSFX(GlobalDefines.AUDIO_SFX_HOOVER_STOP);
                }
                _hooverRunning = null;
                _hooverStart = null;
                _hooverStartClip = null;
                _wasHooving = false;
                break;
        }
        _stateTimer = 0f;
    }

    public void OnFootStep() => SoundFacade._pInstance?.PlayOneShotSFX(GlobalDefines.AUDIO_SFX_FOOT_STEP);

    protected override void OnUpdate()
    {
        base.OnUpdate();
        Walk();
        UpdateHooverStateMachine();
        UpdateBagDisplay();
    }

    protected override void OnFixedUpdate()
    {
        UpdateCurrentTile();
        UpdateTilePurchasing();
    }

    private void Walk()
    {
        if (_pIsMovementBlocked) return;
        var flat = new Vector3(_moveDirection.X, 0f, _moveDirection.Z);
        // Below the threshold the keeper keeps its last facing; normalising a zero vector would
        // give NaN.
        if (flat.LengthSquared() > MIN_MOVE_SQ)
        {
            _rotationDirection = Vector3.Normalize(flat);
            _pTransform._pRotation = MathUtil.LookRotation(_rotationDirection, Vector3.UnitY);
        }
        _velocity = new Vector3(_moveDirection.X * _moveSpeed, 0f, _moveDirection.Z * _moveSpeed);
        CharacterController? controller = _characterController;
        // _velocity is already updated here, so it can be non-zero while the keeper stands still
        // without an active controller.
        if (controller == null || !controller._pIsActiveAndEnabled) return;
        // A steady fall speed, not an acceleration.
        if (!controller._pIsGrounded) _velocity.Y = Physics._pGravity.Y;
        controller.Move(_velocity * Time._pDeltaTime);
    }

    /// <summary>
    /// Makes at most one switch per frame. Entering HOOVER needs a pen with poop left and room in
    /// the bag, the same conditions that keep it going, so the two states do not flip back and
    /// forth.
    /// </summary>
    private void UpdateHooverStateMachine()
    {
        _stateTimer += Time._pDeltaTime;
        Pen? pen = _pen;
        if (_state == EState.HOOVER)
        {
            if (pen == null)
            {
                SwitchState(EState.DEFAULT);
            }
            else if (_pIsBagFull)
            {
                // The full bag is tested before the remaining poop, so the bin's arrow also shows
                // when the last poop filled the bag.
                pen._pBin?.ToggleArrowActive(true);
                SwitchState(EState.DEFAULT);
            }
            else if (!pen._pAllPoopCollected)
            {
                UpdateHooverState();
            }
            else
            {
                SwitchState(EState.DEFAULT);
            }
        }
        else if (_state == EState.DEFAULT)
        {
            if (!_pIsBagFull && pen != null && !pen._pAllPoopCollected) SwitchState(EState.HOOVER);
        }
    }

    private void UpdateBagDisplay()
    {
        // While the bag moves to the bin, the text and the full sign keep what they last showed.
        if (_isMovingBagToBin) return;
        int count = _pNumPoopsCollected;
        // The text is rebuilt only when the count changes, so a steady frame makes no string.
        if (_collectedText != null && count != _shownPoopCount)
        {
            _shownPoopCount = count;
            _collectedText._text = count.ToString(CultureInfo.InvariantCulture);
        }
        if (_fullCanvas != null && _fullCanvas._pActiveSelf != _pIsBagFull) _fullCanvas.SetActive(_pIsBagFull);
    }

    private void UpdateCurrentTile()
    {
        Transform t = _pTransform;
        Vector3 origin = t._pPosition + (Vector3.UnitY * TILE_RAY_HEIGHT);
        // Starting 3 above the keeper and 5 long, the ray reaches 2 below its position when
        // upright. On a miss the last tile and pen stay.
        if (!Physics.Raycast(origin, -t._pUp, out _hit, TILE_RAY_DIST, TILE_LAYER_MASK, true)) return;
        Tile? tile = _hit._pCollider.GetComponent<Tile>();
        if (tile == null || tile == _currentTile) return;
        // Looked up only when the tile changes; a tile without a pen sets null, which ends
        // hoovering.
        _pen = PenOf(tile);
        _currentTile = tile;
    }

    /// <summary>The pen on the tile, or the pen whose enclosure spans it (a pen of several tiles keeps the others below its own).</summary>
    private static Pen? PenOf(Tile tile)
    {
        Pen? pen = tile.GetComponent<Pen>();
        if (pen != null) return pen;
        pen = tile.GetComponentInParent<Pen>(true);
        // A pen found higher up counts only if it lists this tile among its own.
        return pen != null && Array.IndexOf(pen._pChildTiles, tile) >= 0 ? pen : null;
    }

    private void UpdateTilePurchasing()
    {
        Transform t = _pTransform;
        Vector3 origin = t._pPosition + (Vector3.UnitY * PURCHASE_RAY_HEIGHT);
        if (Physics.Raycast(origin, t._pForward, out _hit, TILE_RAY_DIST, TILE_LAYER_MASK, true))
        {
            Tile? tile = _hit._pCollider.GetComponent<Tile>();
            if (tile == null || tile._pIsPurchasingDisabled) return;
            _purchasingTile = tile;
            // Runs on each fixed step while the keeper faces a locked tile, so payment goes on
            // until the tile unlocks or the keeper turns away.
            if (!tile._pIsUnlocked) tile.Purchase();
            return;
        }
        if (_purchasingTile == null) return;
        // Reached only when the ray hits nothing; clearing the field afterwards makes the reset
        // happen once.
        _purchasingTile.ResetPurchaseRate();
        _purchasingTile = null;
    }

    private static void ResetStatics() => _pIsMovementBlocked = false;
}
