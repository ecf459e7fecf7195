namespace PondraEngine;

/// <summary>Where a screen tweener component stands.</summary>
public enum EAnimState
{
    NULL = 0,
    SHOW = 1,
    EXIT = 2,
}
