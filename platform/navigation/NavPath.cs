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
    // The length from each corner to the end, worked out when first asked after the corners changed:
    // a walking agent asks twice a frame.
    private float[] _lengthFrom = new float[16];
    private bool _lengthsValid;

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
        _lengthsValid = false;
        _pStatus = EStatus.INVALID;
    }

    internal float LengthFrom(int corner)
    {
        corner = Math.Max(corner, 0);
        if (corner >= _count) return 0f;
        if (!_lengthsValid)
        {
            if (_lengthFrom.Length < _count) _lengthFrom = new float[_corners.Length];
            float length = 0f;
            _lengthFrom[_count - 1] = 0f;
            for (int i = _count - 2; i >= 0; i--)
            {
                length += Vector3.Distance(_corners[i], _corners[i + 1]);
                _lengthFrom[i] = length;
            }
            _lengthsValid = true;
        }
        return _lengthFrom[corner];
    }

    internal Vector3 this[int index] => _corners[index];

    internal void Add(Vector3 corner)
    {
        if (_count == _corners.Length) Array.Resize(ref _corners, _corners.Length * 2);
        _corners[_count++] = corner;
        _lengthsValid = false;
    }

    internal void CopyFrom(NavPath other)
    {
        _count = 0;
        for (int i = 0; i < other._count; i++) Add(other._corners[i]);
        _pStatus = other._pStatus;
    }
}
