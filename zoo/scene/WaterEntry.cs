using System.Numerics;

/// <summary>A pen's water (trough or pool), relative to the enclosure centre, with its ground size.</summary>
public sealed record WaterEntry(Vector2 _pPosition, Vector2 _pSize);
