using System.Numerics;

namespace Tilezoo.Platform;

/// <summary>
/// The baked walkable grid: square cells on the ground plane, each with an area number (or none) and
/// the height of the ground under it. Baking is in two passes so that a small change re-bakes a small
/// rectangle: the raw pass marks ground minus blockers; the clearance pass then drops cells closer
/// than the agents' radius to anything not walkable, so a character's centre never walks along the
/// very edge of a wall.
/// </summary>
internal sealed class NavGrid
{
    public const byte NONE = 255;

    /// <summary>The tallest step between two neighbouring cells that a character takes.</summary>
    public const float MAX_STEP_HEIGHT = 0.4f;

    /// <summary>How high above the ground a blocker still keeps characters off.</summary>
    public const float AGENT_HEIGHT = 2f;

    public const float SQRT2 = 1.41421356f;

    public readonly float _cellSize;
    public readonly float _originX;
    public readonly float _originZ;
    public readonly int _width;
    public readonly int _depth;
    // Written only by the two bake passes, which tell the open-direction caches what they changed.
    public readonly byte[] _raw;
    public readonly byte[] _area;
    public readonly float[] _height;

    // The open directions of every cell for the few area masks searched lately, each with the rectangle
    // changed since it was last brought up to date (empty when x0 > x1).
    private readonly OpenCache[] _openCaches = new OpenCache[MAX_OPEN_CACHES];
    private int _openCacheCount;
    private long _openCacheClock;
    // Every area a cell has ever had; masks are cut to it, so masks that differ only in areas the grid
    // never had share one cache.
    private int _areasSeen;

    private const int MAX_OPEN_CACHES = 4;

    // Bits of an open-directions byte, in the order a search visits the neighbours.
    public const int EAST = 1 << 0;
    public const int WEST = 1 << 1;
    public const int NORTH = 1 << 2;
    public const int SOUTH = 1 << 3;
    public const int NORTH_EAST = 1 << 4;
    public const int NORTH_WEST = 1 << 5;
    public const int SOUTH_EAST = 1 << 6;
    public const int SOUTH_WEST = 1 << 7;

    private sealed class OpenCache
    {
        public int _mask;
        public byte[] _open = Array.Empty<byte>();
        public long _lastUse;
        public int _x0, _z0, _x1 = -1, _z1 = -1;
        // The room round each cell (see Room), worked out again on first use after the open directions change.
        public byte[] _room = Array.Empty<byte>();
        public bool _roomStale = true;
    }

    public NavGrid(float originX, float originZ, int width, int depth, float cellSize)
    {
        _originX = originX;
        _originZ = originZ;
        _width = width;
        _depth = depth;
        _cellSize = cellSize;
        _raw = new byte[width * depth];
        _area = new byte[width * depth];
        _height = new float[width * depth];
        Array.Fill(_raw, NONE);
        Array.Fill(_area, NONE);
    }

    public int _pCellCount => _raw.Length;

    public int Index(int x, int z) => (z * _width) + x;

    public bool InGrid(int x, int z) => (uint)x < (uint)_width && (uint)z < (uint)_depth;

    /// <summary>The cell coordinates under a world point, which may lie outside the grid.</summary>
    public void CellOf(float worldX, float worldZ, out int x, out int z)
    {
        x = (int)MathF.Floor((worldX - _originX) / _cellSize);
        z = (int)MathF.Floor((worldZ - _originZ) / _cellSize);
    }

    public Vector3 CellCenter(int index)
    {
        int z = index / _width;
        int x = index - (z * _width);
        return new Vector3(_originX + ((x + 0.5f) * _cellSize), _height[index], _originZ + ((z + 0.5f) * _cellSize));
    }

    public bool Walkable(int index, int areaMask)
    {
        byte a = _area[index];
        return a != NONE && (areaMask & (1 << a)) != 0;
    }

    public bool Walkable(int x, int z, int areaMask) => InGrid(x, z) && Walkable(Index(x, z), areaMask);

    public bool CanStep(int from, int to) => MathF.Abs(_height[from] - _height[to]) <= MAX_STEP_HEIGHT;

    // ---- baking ------------------------------------------------------------------------------

    /// <summary>Marks the raw cells of a rectangle (inclusive) from the footprints that may touch it.</summary>
    public void BakeRaw(int x0, int z0, int x1, int z1, List<NavFootprint> sources, List<NavFootprint> blockers)
    {
        float half = _cellSize * 0.5f;
        for (int z = z0; z <= z1; z++)
        {
            for (int x = x0; x <= x1; x++)
            {
                var p = new Vector2(_originX + ((x + 0.5f) * _cellSize), _originZ + ((z + 0.5f) * _cellSize));
                int best = -1;
                for (int i = 0; i < sources.Count; i++)
                {
                    NavFootprint s = sources[i];
                    if (!s.Contains(p)) continue;
                    if (s._area == NavAreas.NOT_WALKABLE)
                    {
                        // Ground marked not walkable cuts through whatever else lies there.
                        best = i;
                        break;
                    }
                    // Where walkable boxes overlap, the higher area number marks the ground, then the higher surface.
                    if (best < 0 || s._area > sources[best]._area || (s._area == sources[best]._area && s._yMax > sources[best]._yMax)) best = i;
                }
                int index = Index(x, z);
                if (best < 0 || sources[best]._area == NavAreas.NOT_WALKABLE)
                {
                    _raw[index] = NONE;
                    continue;
                }
                float ground = sources[best]._yMax;
                byte area = sources[best]._area;
                for (int i = 0; i < blockers.Count; i++)
                {
                    NavFootprint b = blockers[i];
                    if (b._yMax < ground - 0.05f || b._yMin > ground + AGENT_HEIGHT) continue;
                    if (b.OverlapsSquare(p, half))
                    {
                        area = NONE;
                        break;
                    }
                }
                _raw[index] = area;
                _height[index] = ground;
            }
        }
        Changed(x0, z0, x1, z1);
    }

    /// <summary>Derives the walkable cells of a rectangle (inclusive) from the raw cells around them.</summary>
    public void ApplyClearance(int x0, int z0, int x1, int z1, int[] discOffsets)
    {
        for (int z = z0; z <= z1; z++)
        {
            for (int x = x0; x <= x1; x++)
            {
                int index = Index(x, z);
                byte a = _raw[index];
                if (a != NONE)
                {
                    for (int k = 0; k < discOffsets.Length; k += 2)
                    {
                        int nx = x + discOffsets[k];
                        int nz = z + discOffsets[k + 1];
                        if (!InGrid(nx, nz) || _raw[Index(nx, nz)] == NONE)
                        {
                            a = NONE;
                            break;
                        }
                    }
                }
                _area[index] = a;
                if (a != NONE) _areasSeen |= 1 << a;
            }
        }
        Changed(x0, z0, x1, z1);
    }

    // A cell's open directions hang on its own and its eight neighbours' area and height, so a change
    // reaches one cell beyond the rectangle.
    private void Changed(int x0, int z0, int x1, int z1)
    {
        x0 = Math.Max(x0 - 1, 0);
        z0 = Math.Max(z0 - 1, 0);
        x1 = Math.Min(x1 + 1, _width - 1);
        z1 = Math.Min(z1 + 1, _depth - 1);
        if (x0 > x1 || z0 > z1) return;
        for (int i = 0; i < _openCacheCount; i++)
        {
            OpenCache c = _openCaches[i];
            if (c._x0 > c._x1)
            {
                (c._x0, c._z0, c._x1, c._z1) = (x0, z0, x1, z1);
                continue;
            }
            c._x0 = Math.Min(c._x0, x0);
            c._z0 = Math.Min(c._z0, z0);
            c._x1 = Math.Max(c._x1, x1);
            c._z1 = Math.Max(c._z1, z1);
        }
    }

    /// <summary>
    /// For every cell, the steps a character with this area mask may take from it (the EAST... bits):
    /// onto a walkable cell of the mask within the step height, a diagonal only when both cells beside
    /// it are open too. Kept for the last few masks and brought up to date where the grid changed, so a
    /// search reads one byte per cell instead of testing eight neighbours. Valid until the grid changes.
    /// </summary>
    public byte[] OpenDirections(int areaMask) => CacheFor(areaMask)._open;

    /// <summary>
    /// For every cell, in cells, the Chebyshev distance to the nearest cell that is not wholly open (walkable with
    /// all eight steps from it open) for this area mask: a cell of room k has every cell within k - 1 of it wholly
    /// open, and room 0 is not wholly open itself. The grid's border has room 0. Valid until the grid changes.
    /// </summary>
    public byte[] Room(int areaMask)
    {
        OpenCache cache = CacheFor(areaMask);
        if (!cache._roomStale) return cache._room;
        FillRoom(cache._open, cache._room);
        cache._roomStale = false;
        return cache._room;
    }

    // Two passes of a chamfer transform with every step counted as one: each cell takes one more than the
    // least of the four neighbours already visited, first from the south-west, then from the north-east.
    private void FillRoom(byte[] open, byte[] room)
    {
        int w = _width, d = _depth;
        for (int z = 0; z < d; z++)
        {
            for (int x = 0; x < w; x++)
            {
                int i = Index(x, z);
                if (open[i] != 0xFF || x == 0 || z == 0 || x == w - 1 || z == d - 1)
                {
                    room[i] = 0;
                    continue;
                }
                int least = Math.Min(Math.Min(room[i - 1], room[i - w - 1]), Math.Min(room[i - w], room[i - w + 1]));
                room[i] = (byte)Math.Min(least + 1, byte.MaxValue);
            }
        }
        for (int z = d - 2; z > 0; z--)
        {
            for (int x = w - 2; x > 0; x--)
            {
                int i = Index(x, z);
                if (room[i] == 0) continue;
                int least = Math.Min(Math.Min(room[i + 1], room[i + w + 1]), Math.Min(room[i + w], room[i + w - 1]));
                if (least + 1 < room[i]) room[i] = (byte)(least + 1);
            }
        }
    }

    private OpenCache CacheFor(int areaMask)
    {
        int mask = areaMask & _areasSeen;
        long clock = ++_openCacheClock;
        OpenCache? cache = null;
        for (int i = 0; i < _openCacheCount; i++)
        {
            if (_openCaches[i]._mask == mask)
            {
                cache = _openCaches[i];
                break;
            }
        }
        if (cache == null)
        {
            if (_openCacheCount < MAX_OPEN_CACHES)
            {
                // The room's array with it: a mask's first push may come long after its first search, mid-play.
                cache = _openCaches[_openCacheCount++] = new OpenCache { _open = new byte[_pCellCount], _room = new byte[_pCellCount] };
            }
            else
            {
                // Past a few masks, the one searched least lately gives up its array.
                cache = _openCaches[0];
                for (int i = 1; i < _openCacheCount; i++)
                {
                    if (_openCaches[i]._lastUse < cache._lastUse) cache = _openCaches[i];
                }
            }
            cache._mask = mask;
            (cache._x0, cache._z0, cache._x1, cache._z1) = (0, 0, _width - 1, _depth - 1);
        }
        cache._lastUse = clock;
        if (cache._x0 <= cache._x1)
        {
            FillOpen(cache._open, mask, cache._x0, cache._z0, cache._x1, cache._z1);
            cache._x1 = -1;
            cache._x0 = 0;
            // A change anywhere moves the room of cells far from it.
            cache._roomStale = true;
        }
        return cache;
    }

    private void FillOpen(byte[] open, int mask, int x0, int z0, int x1, int z1)
    {
        int w = _width;
        for (int z = z0; z <= z1; z++)
        {
            bool innerRow = z > 0 && z < _depth - 1;
            for (int x = x0; x <= x1; x++)
            {
                int node = Index(x, z);
                if (innerRow && x > 0 && x < w - 1)
                {
                    // All eight neighbours lie in the grid: no bounds to test (most cells, after a full bake).
                    float h = _height[node];
                    bool e = OpenInner(h, node + 1, mask);
                    bool we = OpenInner(h, node - 1, mask);
                    bool n = OpenInner(h, node + w, mask);
                    bool s = OpenInner(h, node - w, mask);
                    int b = (e ? EAST : 0) | (we ? WEST : 0) | (n ? NORTH : 0) | (s ? SOUTH : 0);
                    if (e && n && OpenInner(h, node + w + 1, mask)) b |= NORTH_EAST;
                    if (we && n && OpenInner(h, node + w - 1, mask)) b |= NORTH_WEST;
                    if (e && s && OpenInner(h, node - w + 1, mask)) b |= SOUTH_EAST;
                    if (we && s && OpenInner(h, node - w - 1, mask)) b |= SOUTH_WEST;
                    open[node] = (byte)b;
                    continue;
                }
                bool east = OpenStep(node, x + 1, z, mask);
                bool west = OpenStep(node, x - 1, z, mask);
                bool north = OpenStep(node, x, z + 1, mask);
                bool south = OpenStep(node, x, z - 1, mask);
                int bits = (east ? EAST : 0) | (west ? WEST : 0) | (north ? NORTH : 0) | (south ? SOUTH : 0);
                if (east && north && OpenStep(node, x + 1, z + 1, mask)) bits |= NORTH_EAST;
                if (west && north && OpenStep(node, x - 1, z + 1, mask)) bits |= NORTH_WEST;
                if (east && south && OpenStep(node, x + 1, z - 1, mask)) bits |= SOUTH_EAST;
                if (west && south && OpenStep(node, x - 1, z - 1, mask)) bits |= SOUTH_WEST;
                open[node] = (byte)bits;
            }
        }
    }

    // As OpenStep for a neighbour known to be in the grid, from a cell of height fromHeight.
    private bool OpenInner(float fromHeight, int i, int mask) => Walkable(i, mask) && MathF.Abs(fromHeight - _height[i]) <= MAX_STEP_HEIGHT;

    private bool OpenStep(int from, int x, int z, int mask)
    {
        if (!InGrid(x, z)) return false;
        int i = Index(x, z);
        return Walkable(i, mask) && CanStep(from, i);
    }

    /// <summary>Cell offsets (dx, dz pairs) whose centres lie within the radius of a cell's centre.</summary>
    public static int[] DiscOffsets(float radius, float cellSize)
    {
        int r = (int)MathF.Ceiling(radius / cellSize);
        var list = new List<int>();
        float limit = (radius / cellSize) + 1e-4f;
        for (int dz = -r; dz <= r; dz++)
        {
            for (int dx = -r; dx <= r; dx++)
            {
                if ((dx == 0 && dz == 0) || MathF.Sqrt((dx * dx) + (dz * dz)) > limit) continue;
                list.Add(dx);
                list.Add(dz);
            }
        }
        return list.ToArray();
    }

    // ---- queries -----------------------------------------------------------------------------

    /// <summary>
    /// The walkable point nearest a world point within a distance, measured in 3D to the ground of the
    /// cells; false when there is none.
    /// </summary>
    public bool Sample(Vector3 p, float maxDistance, int areaMask, out Vector3 point, out int cell)
    {
        point = default;
        cell = -1;
        CellOf(p.X - maxDistance, p.Z - maxDistance, out int x0, out int z0);
        CellOf(p.X + maxDistance, p.Z + maxDistance, out int x1, out int z1);
        x0 = Math.Max(x0, 0);
        z0 = Math.Max(z0, 0);
        x1 = Math.Min(x1, _width - 1);
        z1 = Math.Min(z1, _depth - 1);
        float bestSq = maxDistance * maxDistance;
        // A hair short of the cell's far border, so the point found lies in that cell and not the next.
        float inset = _cellSize * 0.001f;
        for (int z = z0; z <= z1; z++)
        {
            float minZ = _originZ + (z * _cellSize);
            float cz = Math.Clamp(p.Z, minZ, minZ + _cellSize - inset);
            for (int x = x0; x <= x1; x++)
            {
                int index = Index(x, z);
                if (!Walkable(index, areaMask)) continue;
                float minX = _originX + (x * _cellSize);
                float cx = Math.Clamp(p.X, minX, minX + _cellSize - inset);
                float dx = cx - p.X, dy = _height[index] - p.Y, dz = cz - p.Z;
                float sq = (dx * dx) + (dy * dy) + (dz * dz);
                if (sq > bestSq || (sq == bestSq && cell >= 0)) continue;
                bestSq = sq;
                cell = index;
                point = new Vector3(cx, _height[index], cz);
            }
        }
        return cell >= 0;
    }

    /// <summary>
    /// Whether a straight walk from a to b stays on walkable cells. Every cell the segment touches must be
    /// walkable; where it passes exactly through a cell corner both cells beside it must be too, so a line
    /// of sight never squeezes between two diagonal blocked cells.
    /// </summary>
    public bool LineOfSight(Vector3 a, Vector3 b, int areaMask) => LineOfSight(a, b, areaMask, null, out _);

    /// <summary>
    /// As <see cref="LineOfSight(Vector3, Vector3, int)"/>, and the least room (of <see cref="Room"/>) of the cells the
    /// segment touches: every point within (room - 1) cells of the segment, along either axis, lies on a wholly
    /// open cell, so any segment that stays that near it is in sight too. Room 0 when <paramref name="room"/> is null.
    /// </summary>
    public bool LineOfSight(Vector3 a, Vector3 b, int areaMask, byte[]? room, out int leastRoom)
    {
        leastRoom = 0;
        float ax = (a.X - _originX) / _cellSize, az = (a.Z - _originZ) / _cellSize;
        float bx = (b.X - _originX) / _cellSize, bz = (b.Z - _originZ) / _cellSize;
        int x = (int)MathF.Floor(ax), z = (int)MathF.Floor(az);
        int ex = (int)MathF.Floor(bx), ez = (int)MathF.Floor(bz);
        if (!Walkable(x, z, areaMask)) return false;
        float dx = bx - ax, dz = bz - az;
        int sx = dx > 0 ? 1 : dx < 0 ? -1 : 0;
        int sz = dz > 0 ? 1 : dz < 0 ? -1 : 0;
        float tDeltaX = sx != 0 ? MathF.Abs(1f / dx) : float.PositiveInfinity;
        float tDeltaZ = sz != 0 ? MathF.Abs(1f / dz) : float.PositiveInfinity;
        float tMaxX = sx > 0 ? (x + 1 - ax) * tDeltaX : sx < 0 ? (ax - x) * tDeltaX : float.PositiveInfinity;
        float tMaxZ = sz > 0 ? (z + 1 - az) * tDeltaZ : sz < 0 ? (az - z) * tDeltaZ : float.PositiveInfinity;
        int guard = Math.Abs(ex - x) + Math.Abs(ez - z) + 2;
        int prev = Index(x, z);
        int least = room != null ? room[prev] : 0;
        while ((x != ex || z != ez) && guard-- > 0)
        {
            if (MathF.Abs(tMaxX - tMaxZ) < 1e-5f)
            {
                if (!Walkable(x + sx, z, areaMask) || !Walkable(x, z + sz, areaMask)) return false;
                x += sx;
                z += sz;
                tMaxX += tDeltaX;
                tMaxZ += tDeltaZ;
            }
            else if (tMaxX < tMaxZ)
            {
                x += sx;
                tMaxX += tDeltaX;
            }
            else
            {
                z += sz;
                tMaxZ += tDeltaZ;
            }
            if (!Walkable(x, z, areaMask)) return false;
            int cell = Index(x, z);
            if (!CanStep(prev, cell)) return false;
            prev = cell;
            if (room != null && room[cell] < least) least = room[cell];
        }
        leastRoom = least;
        return true;
    }

    /// <summary>
    /// The grid as a path-search graph for one area mask: eight moves per cell, no corner cutting.
    /// <see cref="PathSearch"/> has its own loop for it, reading <see cref="OpenDirections"/> directly;
    /// these members serve everything else that walks the graph.
    /// </summary>
    public readonly struct Graph : IPathGraph
    {
        private readonly NavGrid _grid;
        private readonly int _areaMask;
        // Row of a cell by a multiply: an integer division there costs more than the rest of the
        // estimate. Half a cell in, the product never rounds across a row for any grid that fits in memory.
        private readonly double _inverseWidth;

        public Graph(NavGrid grid, int areaMask)
        {
            _grid = grid;
            _areaMask = areaMask;
            _inverseWidth = 1.0 / grid._width;
        }

        public NavGrid _pGrid => _grid;

        public int _pAreaMask => _areaMask;

        public int RowOf(int node) => (int)((node + 0.5) * _inverseWidth);

        public int _pNodeCount => _grid._pCellCount;

        public int _pMaxNeighbours => 8;

        public int GetNeighbours(int node, Span<int> neighbours)
        {
            NavGrid g = _grid;
            int bits = g.OpenDirections(_areaMask)[node];
            int w = g._width;
            int n = 0;
            if ((bits & EAST) != 0) neighbours[n++] = node + 1;
            if ((bits & WEST) != 0) neighbours[n++] = node - 1;
            if ((bits & NORTH) != 0) neighbours[n++] = node + w;
            if ((bits & SOUTH) != 0) neighbours[n++] = node - w;
            if ((bits & NORTH_EAST) != 0) neighbours[n++] = node + w + 1;
            if ((bits & NORTH_WEST) != 0) neighbours[n++] = node + w - 1;
            if ((bits & SOUTH_EAST) != 0) neighbours[n++] = node - w + 1;
            if ((bits & SOUTH_WEST) != 0) neighbours[n++] = node - w - 1;
            return n;
        }

        public float Cost(int from, int to)
        {
            NavGrid g = _grid;
            int d = Math.Abs(to - from);
            float step = d == 1 || d == g._width ? g._cellSize : g._cellSize * SQRT2;
            return step * NavAreas.GetAreaCost(g._area[to]);
        }

        public float Heuristic(int node, int goal)
        {
            int nz = RowOf(node), gz = RowOf(goal);
            int w = _grid._width;
            return Octile(Math.Abs(node - (nz * w) - (goal - (gz * w))), Math.Abs(nz - gz), _grid._cellSize);
        }

        /// <summary>Octile distance at the cheapest cost (1): never more than the real cost.</summary>
        public static float Octile(int dx, int dz, float cellSize)
        {
            int diag = Math.Min(dx, dz);
            return ((diag * SQRT2) + (Math.Max(dx, dz) - diag)) * cellSize;
        }
    }
}
