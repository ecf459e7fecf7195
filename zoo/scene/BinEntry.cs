using System.Numerics;

/// <summary>
/// A pen's bin, relative to the enclosure centre. Cleaners empty their bags standing two units in
/// front of it, so it faces into the pen: its yaw turns world +z (0°) toward +x (90°).
/// </summary>
public sealed record BinEntry(Vector2 _pPosition, float _pYaw);
