using Tilezoo.Platform;

/// <summary>A pen gate that swings open away from a character walking up to it and closes behind.</summary>
public sealed class Gate : Component
{
    public const string DEBUG_LOG_PREFIX = "[Gate] ";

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

    public EState _pState => throw new NotImplementedException();
    public bool _pIsBlocked => throw new NotImplementedException();

    public void BlockGate(bool isBlocked) => throw new NotImplementedException();
}
