using System.Numerics;

namespace Tilezoo.Platform;

/// <summary>A point a trail left behind, with the trail-clock time it was laid.</summary>
public readonly record struct TrailPoint(Vector3 _pPosition, float _pTime);
