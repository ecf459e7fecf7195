using System.Numerics;

namespace Tilezoo.Platform;

/// <summary>
/// A path on the walkable grid as the corners to walk through, start first. Reusable: every query
/// overwrites it, and its buffer only grows.
/// </summary>
public sealed class NavPath
{
    public enum EStatus
    {
        /// <summary>The path reaches the target.</summary>
        COMPLETE = 0,

        /// <summary>The target cannot be reached; the path ends at the reachable point nearest it.</summary>
        PARTIAL = 1,

        /// <summary>No path: the start is not on the walkable area, or the input was bad.</summary>
        INVALID = 2,
    }

    private Vector3[] _corners = new Vector3[16];
    private int _count;

    public EStatus _pStatus { get; internal set; } = EStatus.INVALID;

    public int _pCornerCount => _count;

    public Vector3 GetCorner(int index)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index), "[NavPath] corner " + index + " of " + _count);
        return _corners[index];
    }

    /// <summary>Copies the corners into the caller's buffer and returns how many were copied.</summary>
    public int GetCorners(Span<Vector3> results)
    {
        int n = Math.Min(results.Length, _count);
        _corners.AsSpan(0, n).CopyTo(results);
        return n;
    }

    /// <summary>The length of the path along its corners.</summary>
    public float _pLength => LengthFrom(0);

    public void Clear()
    {
        _count = 0;
        _pStatus = EStatus.INVALID;
    }

    internal float LengthFrom(int corner)
    {
        float length = 0f;
        for (int i = Math.Max(corner, 0) + 1; i < _count; i++) length += Vector3.Distance(_corners[i - 1], _corners[i]);
        return length;
    }

    internal Vector3 this[int index] => _corners[index];

    internal void Add(Vector3 corner)
    {
        if (_count == _corners.Length) Array.Resize(ref _corners, _corners.Length * 2);
        _corners[_count++] = corner;
    }

    internal void CopyFrom(NavPath other)
    {
        _count = 0;
        for (int i = 0; i < other._count; i++) Add(other._corners[i]);
        _pStatus = other._pStatus;
    }
}
