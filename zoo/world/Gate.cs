using System.Numerics;
using Tilezoo.Platform;

/// <summary>A pen gate that swings open away from a character walking up to it and closes behind.</summary>
public sealed class Gate : Component
{
    public const string DEBUG_LOG_PREFIX = "[Gate] ";
    public const float OPEN_DURATION = 0.5f;
    public const float CLOSE_DURATION = 1f;

    public enum EDirection
    {
        NORTH_SOUTH = 0,
        EAST_WEST = 1,
    }

    public enum EState
    {
        CLOSED = 0,
        CLOSING = 1,
        OPEN = 2,
        OPENING = 3,
    }

    // ---- editor values ----
    public float _openAngle = 90f;
    public Transform? _pivot;
    public SceneObject? _playerBlocker;
    public EDirection _direction;

    private EState _state = EState.CLOSED;
    private CharacterBase? _character;

    // Set only by the keeper's own enter and stay, cleared only by the keeper's exit: a cleaner
    // coming or going never makes the gate think the keeper has left.
    private bool _isPlayerInTrigger;
    private bool _isBlocked;
    private Action? _onOpened;
    private Action? _onClosed;

    public EState _pState => _state;
    public bool _pIsBlocked => _isBlocked;
    public bool _pIsPlayerInTrigger => _isPlayerInTrigger;

    protected override void OnCreate()
    {
        _onOpened = OnOpened;
        _onClosed = OnClosed;
        BlockGate(false);
    }

    public void BlockGate(bool isBlocked)
    {
        _isBlocked = isBlocked;
        _playerBlocker?.SetActive(isBlocked);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (_isBlocked) return;
        CharacterBase? character = other._pSceneObject.GetComponent<CharacterBase>();
        if (character == null) return;
        _character = character;
        if (other.CompareTag(GlobalDefines.TAG_PLAYER)) _isPlayerInTrigger = true;
        if (other.CompareTag(GlobalDefines.TAG_CLEANER) && (_isPlayerInTrigger || !CanCleanerOpen(character))) return;
        if (_state is EState.CLOSED or EState.CLOSING)
        {
            _state = EState.OPENING;
            HandleState();
        }
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (_isBlocked || !other.CompareTag(GlobalDefines.TAG_PLAYER)) return;
        _isPlayerInTrigger = true;
        if (_state is EState.CLOSED or EState.CLOSING)
        {
            // Swing away from the keeper who is standing there, not from whoever passed last.
            CharacterBase? keeper = other._pSceneObject.GetComponent<CharacterBase>();
            if (keeper != null) _character = keeper;
            _state = EState.OPENING;
            HandleState();
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (_isBlocked) return;
        CharacterBase? character = other._pSceneObject.GetComponent<CharacterBase>();
        if (character == null) return;
        _character = character;
        bool isCleaner = other.CompareTag(GlobalDefines.TAG_CLEANER);
        if (other.CompareTag(GlobalDefines.TAG_PLAYER)) _isPlayerInTrigger = false;
        if (isCleaner && _isPlayerInTrigger) return;
        switch (_state)
        {
            case EState.OPEN:
                _state = EState.CLOSING;
                HandleState();
                break;
            case EState.OPENING:
                HandleState();
                break;
        }
    }

    private static bool CanCleanerOpen(CharacterBase character) => character is Cleaner cleaner && cleaner._pCanOpenPenGate;

    /// <summary>Starts the swing the state asks for: open away from the character, or shut.</summary>
    private void HandleState()
    {
        if (_pivot != null) Tweens.Kill(_pivot);
        switch (_state)
        {
            case EState.OPENING:
            {
                float angle = OpenSide() * _openAngle;
                if (_pivot == null)
                {
                    OnOpened();
                    return;
                }
                Tweens.Rotate(_pivot, new Vector3(0f, angle, 0f), OPEN_DURATION).OnComplete(_onOpened);
                break;
            }
            case EState.CLOSING:
                if (_pivot == null)
                {
                    OnClosed();
                    return;
                }
                Tweens.Rotate(_pivot, Vector3.Zero, CLOSE_DURATION).OnComplete(_onClosed);
                break;
        }
    }

    /// <summary>+1 when the character stands on the gate's positive side along its axis, else −1.</summary>
    private float OpenSide()
    {
        if (_character == null || !Component.Exists(_character)) return 1f;
        Vector3 c = _character._pTransform._pPosition, g = _pTransform._pPosition;
        bool greater = _direction == EDirection.EAST_WEST ? c.X > g.X : c.Z > g.Z;
        return greater ? 1f : -1f;
    }

    private void OnOpened()
    {
        if (_state == EState.OPENING) _state = EState.OPEN;
    }

    private void OnClosed()
    {
        if (_state == EState.CLOSING) _state = EState.CLOSED;
    }
}
