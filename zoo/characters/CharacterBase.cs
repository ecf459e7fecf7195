using System.Numerics;
using Tilezoo.Platform;

/// <summary>The base of the keeper and the cleaners: the hoover, the poop bag, the suction step and emptying the bag into a bin.</summary>
public abstract class CharacterBase : Component
{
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

    // ---- editor values ----
    public float _moveSpeed = 10f;
    public float _suctionPower = 25f;
    public float _hooverRange = 60f;
    public int _bagCapacity = 5;
    public SceneObject? _hooverTube;
    public Transform? _bag;
    public Transform? _hooverTip;
    public ClipPlayer? _tubeAnimation;
    public ClipPlayer? _bagAnimation;
    public ParticleEffect? _dirtImpactPfx;

    protected EState _state = EState.NULL;
    protected Vector3 _moveDirection;
    protected Pen? _pen;
    protected bool _isMovingBagToBin;
    protected bool _isSitting;

    public EState _pState => _state;
    public bool _pIsMovingBagToBin => _isMovingBagToBin;
    public int _pNumPoopsCollected => throw new NotImplementedException();
    public bool _pIsBagFull => throw new NotImplementedException();

    public virtual void Initialise(Vector3 startPosition) { }
    public virtual void OnEnterBin() => throw new NotImplementedException();
    public virtual void OnExitBin() { }
    public virtual void UpdateHooverState() => throw new NotImplementedException();
    public virtual void ToggleHoover(bool isActive) => throw new NotImplementedException();
}
