using System.Numerics;

namespace Tilezoo.Platform;

/// <summary>One finger on the screen this frame. Positions are screen pixels, origin bottom left, y up.</summary>
public struct Touch
{
    public enum EPhase
    {
        BEGAN = 0,
        MOVED = 1,
        STATIONARY = 2,
        ENDED = 3,
        CANCELED = 4,
    }

    public int _fingerId;

    public Vector2 _position;

    /// <summary>Movement since the last frame.</summary>
    public Vector2 _deltaPosition;

    public EPhase _phase;

    public int _tapCount;

    public Touch(int fingerId, Vector2 position, EPhase phase, Vector2 deltaPosition = default, int tapCount = 0)
    {
        _fingerId = fingerId;
        _position = position;
        _phase = phase;
        _deltaPosition = deltaPosition;
        _tapCount = tapCount;
    }

    public readonly bool _pIsDown => _phase is EPhase.BEGAN or EPhase.MOVED or EPhase.STATIONARY;
}
