using System.Numerics;

namespace Tilezoo.Platform;

/// <summary>
/// A uniform grid over the ground the crowd stands on, a flat array of cells, that tells the separation
/// pass which agents and which non-carving blockers can touch an agent, so it tests those instead of
/// every pair. Rebuilt each frame by a counting sort into arrays that only grow with the crowd: a steady
/// frame allocates nothing. Cells are numbered row by row, so the three cells of a row around an agent
/// are one run of the sorted list. The grid spans the crowd's extent; a cell outside it (an agent pushed
/// off the edge, or a crowd too spread out for <see cref="MaxCells"/>) counts as the nearest edge cell,
/// which keeps agents that are neighbours neighbours.
/// <para>
/// A cell is a little wider than the largest separation distance of two ordinary agents, so an agent
/// overlaps only agents of its own and the eight cells around. Agents much bigger than the crowd
/// (radius above <see cref="LARGE_RADIUS_FACTOR"/> times the mean) would coarsen the grid for everyone;
/// they stay out of it, are tested against every agent and blocker, and every agent tests them.
/// </para>
/// <para>
/// Agents move while the pass runs (each push moves the pair at once, and the next pair sees it), so an
/// agent pushed into another cell is followed there: its new cell gets it through a short chain of
/// moves, and its old cell's entry is skipped. Candidates come back in ascending index, the order the
/// pass has always gone in, so the result is the same as testing every pair.
/// </para>
/// </summary>
internal sealed class CrowdGrid
{
    /// <summary>Agents with a radius above this many times the crowd's mean are tested against everything.</summary>
    public const float LARGE_RADIUS_FACTOR = 4f;

    /// <summary>A blocker that would cover more cells than this is tested against every agent instead.</summary>
    public const int MAX_BLOCKER_CELLS = 256;

    private const float MIN_CELL_SIZE = 0.05f;

    /// <summary>Cells are this much wider than the separation distance, so rounding never hides a pair.</summary>
    private const float CELL_MARGIN = 1.01f;

    private const double MAX_COORD = 1e9;

    private float _cellSize = 1f;
    private double _inverseCell = 1.0;
    private int _originX, _originZ, _width = 1, _depth = 1, _cells = 1;
    private int _count;
    private float _reach;

    // Agents: each one's bucket (-1 when out of the grid), the counting sort, and the chain of moves.
    private int[] _agentBucket = Array.Empty<int>();
    private int[] _homeBucket = Array.Empty<int>();
    private int[] _agentCx = Array.Empty<int>();
    private int[] _agentCz = Array.Empty<int>();
    private int[] _start = Array.Empty<int>();
    private int[] _cursor = Array.Empty<int>();
    private int[] _sorted = Array.Empty<int>();
    private int[] _moveHead = Array.Empty<int>();
    private int[] _moveNext = Array.Empty<int>();
    private int[] _moveAgent = Array.Empty<int>();
    private int _moveCount;
    private int[] _large = Array.Empty<int>();
    private int _largeCount;
    private int[] _candidates = Array.Empty<int>();
    private int[] _seen = Array.Empty<int>();
    private ulong[] _bits = new ulong[64];
    private int _stamp;

    // Blockers: entries per bucket, the ones too big for the grid, and their own dedupe.
    private int[] _blockerStart = Array.Empty<int>();
    private int[] _blockerEntries = Array.Empty<int>();
    private int[] _largeBlockers = Array.Empty<int>();
    private int _largeBlockerCount;
    private int[] _blockerCandidates = Array.Empty<int>();
    private int[] _blockerSeen = Array.Empty<int>();
    private int _blockerStamp;
    private bool _anyBlocker;

    /// <summary>The side of a cell as last built.</summary>
    public float _pCellSize => _cellSize;

    /// <summary>
    /// Sorts the agents that keep apart (<paramref name="avoiding"/>) into cells by their positions.
    /// The first <paramref name="count"/> entries of the arrays count.
    /// </summary>
    public void BuildAgents(ReadOnlySpan<Vector3> positions, ReadOnlySpan<float> radii, ReadOnlySpan<bool> avoiding, int count)
    {
        _count = count;
        EnsureAgentCapacity(count);
        double sum = 0;
        int avoidingCount = 0;
        for (int i = 0; i < count; i++)
        {
            if (!avoiding[i]) continue;
            sum += radii[i];
            avoidingCount++;
        }
        float limit = avoidingCount > 0 ? (float)(sum / avoidingCount) * LARGE_RADIUS_FACTOR : 0f;
        float largestOrdinary = 0f;
        for (int i = 0; i < count; i++)
        {
            if (avoiding[i] && radii[i] <= limit) largestOrdinary = MathF.Max(largestOrdinary, radii[i]);
        }
        _reach = largestOrdinary;
        _cellSize = MathF.Max(2f * largestOrdinary * CELL_MARGIN, MIN_CELL_SIZE);
        _inverseCell = 1.0 / _cellSize;

        _largeCount = 0;
        int minX = int.MaxValue, minZ = int.MaxValue, maxX = int.MinValue, maxZ = int.MinValue;
        for (int i = 0; i < count; i++)
        {
            _agentBucket[i] = -1;
            if (!avoiding[i]) continue;
            if (radii[i] > limit)
            {
                _large[_largeCount++] = i;
                continue;
            }
            int cx = Coord(positions[i].X), cz = Coord(positions[i].Z);
            _agentCx[i] = cx;
            _agentCz[i] = cz;
            _agentBucket[i] = 0;
            minX = Math.Min(minX, cx);
            maxX = Math.Max(maxX, cx);
            minZ = Math.Min(minZ, cz);
            maxZ = Math.Max(maxZ, cz);
        }
        Frame(minX, minZ, maxX, maxZ, count);
        int buckets = _cells;
        EnsureCells(buckets);
        Array.Clear(_start, 0, buckets + 1);
        for (int i = 0; i < count; i++)
        {
            if (_agentBucket[i] < 0) continue;
            int b = Bucket(_agentCx[i], _agentCz[i]);
            _agentBucket[i] = b;
            _homeBucket[i] = b;
            _start[b + 1]++;
        }
        for (int b = 0; b < buckets; b++) _start[b + 1] += _start[b];
        Array.Copy(_start, _cursor, buckets);
        // In index order, so each bucket lists its agents in ascending index.
        for (int i = 0; i < count; i++)
        {
            int b = _agentBucket[i];
            if (b >= 0) _sorted[_cursor[b]++] = i;
        }
        Array.Fill(_moveHead, -1, 0, buckets);
        _moveCount = 0;
    }

    /// <summary>The most cells the grid spans: a few per agent, so clearing and summing them stays a small share of the pass.</summary>
    private static int MaxCells(int count) => Math.Max(4096, 32 * count);

    /// <summary>Spans the cells from the lowest to the highest an ordinary agent is in, with one spare all round.</summary>
    /// <summary>Sizes every array for a crowd of <paramref name="agents"/>, so building for up to that many allocates nothing.</summary>
    public void Reserve(int agents)
    {
        EnsureAgentCapacity(agents);
        EnsureCells(MaxCells(agents));
    }

    private void EnsureCells(int cells)
    {
        if (_start.Length >= cells + 1) return;
        int size = Math.Max(cells, _start.Length * 2);
        _start = new int[size + 1];
        _cursor = new int[size];
        _moveHead = new int[size];
        _blockerStart = new int[size + 1];
        _blockersBuilt = false;
    }

    private void Frame(int minX, int minZ, int maxX, int maxZ, int count)
    {
        if (minX > maxX)
        {
            _originX = _originZ = 0;
            _width = _depth = _cells = 1;
            return;
        }
        long width = (long)maxX - minX + 3, depth = (long)maxZ - minZ + 3;
        long max = MaxCells(count);
        if (width * depth > max)
        {
            long side = (long)Math.Sqrt(max);
            if (depth <= side) width = max / depth;
            else if (width <= side) depth = max / width;
            else width = depth = side;
        }
        _originX = minX - 1;
        _originZ = minZ - 1;
        _width = (int)width;
        _depth = (int)depth;
        _cells = _width * _depth;
    }

    /// <summary>Whether an agent is left out of the grid for its size (or was never in it) and must be tested against everything.</summary>
    public bool IsOutsideGrid(int agent) => _agentBucket[agent] < 0;

    /// <summary>
    /// The agents after <paramref name="after"/> (by index) in the cells around <paramref name="position"/>,
    /// and every large one after it, in ascending index: a superset of those closer than their separation distance.
    /// </summary>
    public ReadOnlySpan<int> GatherAgents(Vector3 position, int after)
    {
        CellOf(position, out int cx, out int cz);
        return GatherAgents(cx, cz, after);
    }

    /// <summary>As <see cref="GatherAgents(Vector3, int)"/>, around the cell of <see cref="CellOf"/>.</summary>
    public ReadOnlySpan<int> GatherAgents(int cx, int cz, int after)
    {
        int s = NextStamp(ref _stamp, _seen);
        int found = 0;
        int x0 = Column(cx - 1L), x1 = Column(cx + 1L), z0 = Row(cz - 1L), z1 = Row(cz + 1L);
        int[] sorted = _sorted, agentBucket = _agentBucket, home = _homeBucket, candidates = _candidates;
        for (int z = z0; z <= z1; z++)
        {
            int row = z * _width;
            // The row's cells are one run; an agent that has moved on is listed where it went.
            for (int e = _start[row + x0], end = _start[row + x1 + 1]; e < end; e++)
            {
                int j = sorted[e];
                if (j > after && agentBucket[j] == home[j]) candidates[found++] = j;
            }
            for (int b = row + x0; b <= row + x1; b++)
            {
                for (int e = _moveHead[b]; e >= 0; e = _moveNext[e])
                {
                    int j = _moveAgent[e];
                    // One that moved twice into the same cell is listed there twice.
                    if (j > after && agentBucket[j] == b && _seen[j] != s)
                    {
                        _seen[j] = s;
                        candidates[found++] = j;
                    }
                }
            }
        }
        for (int k = 0; k < _largeCount; k++)
        {
            if (_large[k] > after) _candidates[found++] = _large[k];
        }
        return SortedSpan(_candidates, found, ref _bits);
    }

    /// <summary>The cell a position lies in, for <see cref="GatherAgents(int, int, int)"/> and to tell when an agent changed cells.</summary>
    public void CellOf(Vector3 position, out int cx, out int cz)
    {
        cx = Coord(position.X);
        cz = Coord(position.Z);
    }

    /// <summary>After an agent was pushed: if it left its cell, the grid lists it in its new one.</summary>
    public void Follow(int agent, Vector3 position)
    {
        int old = _agentBucket[agent];
        if (old < 0) return;
        int b = BucketOf(position);
        if (b == old) return;
        _agentBucket[agent] = b;
        // Back home it is listed in the sorted run again.
        if (b == _homeBucket[agent]) return;
        if (_moveCount == _moveAgent.Length)
        {
            int grown = Math.Max(64, _moveAgent.Length * 2);
            Array.Resize(ref _moveAgent, grown);
            Array.Resize(ref _moveNext, grown);
        }
        _moveAgent[_moveCount] = agent;
        _moveNext[_moveCount] = _moveHead[b];
        _moveHead[b] = _moveCount++;
    }

    /// <summary>
    /// Lists each non-carving blocker in the cells where an ordinary agent's centre can touch its box;
    /// call after <see cref="BuildAgents"/>, whose cell size and largest ordinary radius it uses. The
    /// lists stand while the blockers (<paramref name="version"/>, which moves on with every change to
    /// them) and the cells are as last built: blockers mostly stand still.
    /// </summary>
    public void BuildBlockers(List<NavBlocker> blockers, int version)
    {
        var layout = new BlockerLayout(version, blockers.Count, _originX, _originZ, _width, _depth, _cellSize, _reach);
        if (_blockersBuilt && layout == _blockerLayout) return;
        _blockersBuilt = true;
        _blockerLayout = layout;
        int buckets = _cells;
        if (_blockerSeen.Length < blockers.Count)
        {
            int size = Math.Max(blockers.Count, _blockerSeen.Length * 2);
            _blockerSeen = new int[size];
            _blockerCandidates = new int[size];
            _largeBlockers = new int[size];
            _blockerStamp = 0;
        }
        Array.Clear(_blockerStart, 0, buckets + 1);
        _largeBlockerCount = 0;
        int entries = 0;
        for (int k = 0; k < blockers.Count; k++)
        {
            if (blockers[k]._pCarve) continue;
            if (!CellRange(blockers[k]._footprint, out int x0, out int z0, out int x1, out int z1))
            {
                _largeBlockers[_largeBlockerCount++] = k;
                continue;
            }
            for (int z = z0; z <= z1; z++)
            {
                for (int x = x0; x <= x1; x++) _blockerStart[Bucket(x, z) + 1]++;
            }
            entries += (x1 - x0 + 1) * (z1 - z0 + 1);
        }
        _anyBlocker = entries > 0 || _largeBlockerCount > 0;
        if (!_anyBlocker) return;
        if (_blockerEntries.Length < entries) _blockerEntries = new int[Math.Max(entries, _blockerEntries.Length * 2)];
        for (int b = 0; b < buckets; b++) _blockerStart[b + 1] += _blockerStart[b];
        Array.Copy(_blockerStart, _cursor, buckets);
        for (int k = 0; k < blockers.Count; k++)
        {
            if (blockers[k]._pCarve || !CellRange(blockers[k]._footprint, out int x0, out int z0, out int x1, out int z1)) continue;
            for (int z = z0; z <= z1; z++)
            {
                for (int x = x0; x <= x1; x++) _blockerEntries[_cursor[Bucket(x, z)]++] = k;
            }
        }
    }

    private readonly record struct BlockerLayout(int Version, int Count, int OriginX, int OriginZ, int Width, int Depth, float CellSize, float Reach);

    private BlockerLayout _blockerLayout;
    private bool _blockersBuilt;

    /// <summary>Whether the last <see cref="BuildBlockers"/> found any blocker that pushes agents.</summary>
    public bool _pHasBlockers => _anyBlocker;

    /// <summary>The non-carving blockers after <paramref name="after"/> (by index) that can touch an ordinary agent at the position, in ascending index.</summary>
    public ReadOnlySpan<int> GatherBlockers(Vector3 position, int after)
    {
        int s = NextStamp(ref _blockerStamp, _blockerSeen);
        int found = 0;
        int b = BucketOf(position);
        for (int e = _blockerStart[b], end = _blockerStart[b + 1]; e < end; e++)
        {
            int k = _blockerEntries[e];
            if (k > after && _blockerSeen[k] != s)
            {
                _blockerSeen[k] = s;
                _blockerCandidates[found++] = k;
            }
        }
        for (int i = 0; i < _largeBlockerCount; i++)
        {
            if (_largeBlockers[i] > after) _blockerCandidates[found++] = _largeBlockers[i];
        }
        return SortedSpan(_blockerCandidates, found, ref _bits);
    }

    /// <summary>The cells an ordinary agent's centre can be in while it touches the box; false when too many for the grid.</summary>
    private bool CellRange(in NavFootprint f, out int x0, out int z0, out int x1, out int z1)
    {
        // The box grown by the radius in its own axes, and the world rectangle round that, with a little
        // room so rounding in the push test never falls outside.
        double hx = f._halfExtents.X + _reach, hz = f._halfExtents.Y + _reach;
        double ex = (Math.Abs(f._axisX.X) * hx) + (Math.Abs(f._axisZ.X) * hz);
        double ez = (Math.Abs(f._axisX.Y) * hx) + (Math.Abs(f._axisZ.Y) * hz);
        double slack = 1e-3 + (1e-5 * (Math.Abs(f._center.X) + Math.Abs(f._center.Y) + ex + ez));
        x0 = Coord(f._center.X - ex - slack);
        x1 = Coord(f._center.X + ex + slack);
        z0 = Coord(f._center.Y - ez - slack);
        z1 = Coord(f._center.Y + ez + slack);
        return ((long)x1 - x0 + 1) * ((long)z1 - z0 + 1) <= MAX_BLOCKER_CELLS;
    }

    private void EnsureAgentCapacity(int count)
    {
        if (_agentBucket.Length >= count) return;
        int size = Math.Max(count, _agentBucket.Length * 2);
        _agentBucket = new int[size];
        _homeBucket = new int[size];
        _agentCx = new int[size];
        _agentCz = new int[size];
        _sorted = new int[size];
        _large = new int[size];
        _candidates = new int[size];
        _seen = new int[size];
        _stamp = 0;
        if (_bits.Length < (size >> 6) + 1) _bits = new ulong[(size >> 6) + 1];
        // Room for every agent to change cells once; a frame that needs more grows them for good.
        if (_moveAgent.Length < size)
        {
            _moveAgent = new int[size];
            _moveNext = new int[size];
        }
    }

    /// <summary>
    /// The first <paramref name="count"/> items (distinct, not negative) in ascending order. Most lists are
    /// a handful long, which insertion sorts fastest; a long one (a packed crowd) is set as bits over the
    /// range it spans and read back in order, one pass each way instead of a sort.
    /// </summary>
    private static ReadOnlySpan<int> SortedSpan(int[] items, int count, ref ulong[] bits)
    {
        Span<int> span = items.AsSpan(0, count);
        if (count > 24)
        {
            int min = int.MaxValue, max = 0;
            for (int i = 0; i < count; i++)
            {
                min = Math.Min(min, span[i]);
                max = Math.Max(max, span[i]);
            }
            int first = min >> 6, words = (max >> 6) - first + 1;
            if (words > 4 * count)
            {
                span.Sort();
                return span;
            }
            if (bits.Length < words) bits = new ulong[Math.Max(words, bits.Length * 2)];
            Span<ulong> set = bits.AsSpan(0, words);
            set.Clear();
            for (int i = 0; i < count; i++)
            {
                int v = span[i] - (first << 6);
                set[v >> 6] |= 1UL << (v & 63);
            }
            int k = 0;
            for (int w = 0; w < words; w++)
            {
                for (ulong word = set[w]; word != 0; word &= word - 1)
                {
                    span[k++] = (first << 6) + (w << 6) + BitOperations.TrailingZeroCount(word);
                }
            }
            return span;
        }
        for (int i = 1; i < count; i++)
        {
            int item = span[i];
            int k = i - 1;
            while (k >= 0 && span[k] > item)
            {
                span[k + 1] = span[k];
                k--;
            }
            span[k + 1] = item;
        }
        return span;
    }

    private static int NextStamp(ref int stamp, int[] seen)
    {
        if (stamp == int.MaxValue)
        {
            Array.Clear(seen);
            stamp = 0;
        }
        return ++stamp;
    }

    private int BucketOf(Vector3 p) => Bucket(Coord(p.X), Coord(p.Z));

    /// <summary>The cell column or row of a coordinate, in double so far-off agents still land in the right cell.</summary>
    private int Coord(double v) => (int)Math.Clamp(Math.Floor(v * _inverseCell), -MAX_COORD, MAX_COORD);

    private int Bucket(int cx, int cz) => Column(cx) + (Row(cz) * _width);

    private int Column(long cx) => (int)Math.Clamp(cx - _originX, 0L, _width - 1L);

    private int Row(long cz) => (int)Math.Clamp(cz - _originZ, 0L, _depth - 1L);
}
