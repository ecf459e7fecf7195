using System.Numerics;

namespace Tilezoo.Platform;

/// <summary>The answer of a nearest-walkable-point query.</summary>
public readonly struct NavHit
{
    public NavHit(Vector3 position, float distance, int area)
    {
        _pHit = true;
        _pPosition = position;
        _pDistance = distance;
        _pArea = area;
    }

    public bool _pHit { get; }

    /// <summary>The walkable point found, on the ground of its cell.</summary>
    public Vector3 _pPosition { get; }

    public float _pDistance { get; }

    /// <summary>The area number of the cell found; its bit in a mask is 1 &lt;&lt; area.</summary>
    public int _pArea { get; }
}
