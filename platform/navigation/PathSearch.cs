using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tilezoo.Platform;

/// <summary>
/// A* over any <see cref="IPathGraph"/>. The working arrays are kept between searches and only grow,
/// so a search in steady play allocates nothing. When the goal cannot be reached the search still
/// answers with the path to the reached node nearest the goal (by the heuristic), marked partial.
/// Not thread-safe: one search at a time.
/// </summary>
public sealed class PathSearch
{
    public enum EResult
    {
        NONE = 0,
        PARTIAL = 1,
        COMPLETE = 2,
    }

    // All a search keeps of a node side by side, so a step reads one cache line, not three arrays far apart.
    // The state says whether the node was seen (2 * stamp) or closed (2 * stamp + 1) in the current
    // search; any other value is left from an earlier one, which spares clearing the array.
    private struct Node
    {
        public float _g;
        public int _parent;
        public int _state;
    }

    private Node[] _nodes = Array.Empty<Node>();
    private int[] _neighbours = Array.Empty<int>();
    private HeapEntry[] _heap = new HeapEntry[64];
    private int _heapCount;
    private int _stamp;

    /// <summary>Nodes taken off the open list by the last search; benchmarks and tests read it.</summary>
    public int _pLastExpanded { get; private set; }

    /// <summary>
    /// Finds the cheapest path from <paramref name="start"/> to <paramref name="goal"/> and writes its
    /// nodes, start first, into <paramref name="path"/>. NONE when the start is not a node of the graph.
    /// The goal may be any node number, even one no step leads to: the answer is then partial.
    /// </summary>
    public EResult Find<TGraph>(ref TGraph graph, int start, int goal, List<int> path) where TGraph : IPathGraph
        => Find(ref graph, start, goal, path, int.MaxValue);

    /// <summary>
    /// As <see cref="Find{TGraph}(ref TGraph, int, int, List{int})"/>, giving up once <paramref name="maxExpanded"/>
    /// nodes are taken off the open list without reaching the goal: then NONE, with an empty path. For a
    /// short search that is only worth making if it stays short.
    /// </summary>
    public EResult Find<TGraph>(ref TGraph graph, int start, int goal, List<int> path, int maxExpanded) where TGraph : IPathGraph
        => Find(ref graph, start, goal, path, maxExpanded, 1f);

    /// <summary>
    /// As <see cref="Find{TGraph}(ref TGraph, int, int, List{int}, int)"/>, with the estimate to the goal taken
    /// <paramref name="estimateWeight"/> (at least 1) times over: the path found may then cost up to that many times
    /// the cheapest, and in exchange the search goes far less often round the far side of what stands in the way.
    /// </summary>
    public EResult Find<TGraph>(ref TGraph graph, int start, int goal, List<int> path, int maxExpanded, float estimateWeight) where TGraph : IPathGraph
    {
        float weight = float.IsFinite(estimateWeight) && estimateWeight > 1f ? estimateWeight : 1f;
        // The nav grid, searched by every character, gets a loop of its own (the test folds away when
        // the graph is another type).
        if (typeof(TGraph) == typeof(NavGrid.Graph)) return FindOnGrid(in Unsafe.As<TGraph, NavGrid.Graph>(ref graph), start, goal, path, maxExpanded, weight);

        path.Clear();
        _pLastExpanded = 0;
        int count = graph._pNodeCount;
        if (start < 0 || start >= count) return EResult.NONE;
        Prepare(count, graph._pMaxNeighbours);

        int seen = NextStamp();
        int closed = seen + 1;
        _heapCount = 0;
        Node[] nodes = _nodes;
        nodes[start]._g = 0f;
        nodes[start]._parent = -1;
        nodes[start]._state = seen;
        float startH = graph.Heuristic(start, goal) * weight;
        Push(new HeapEntry(start, startH, 0f));

        int best = start;
        float bestH = startH;
        float bestG = 0f;
        Span<int> neighbours = _neighbours;
        while (_heapCount > 0)
        {
            HeapEntry top = Pop();
            int node = top._node;
            ref Node current = ref nodes[node];
            if (current._state == closed) continue;
            // An entry pushed before a cheaper way to the node was found is stale.
            if (top._g > current._g) continue;
            current._state = closed;
            _pLastExpanded++;
            if (node == goal)
            {
                best = goal;
                break;
            }
            if (_pLastExpanded >= maxExpanded)
            {
                path.Clear();
                return EResult.NONE;
            }
            float h = top._pF - top._g;
            if (h < bestH || (h == bestH && top._g < bestG))
            {
                best = node;
                bestH = h;
                bestG = top._g;
            }
            int n = graph.GetNeighbours(node, neighbours);
            float g = current._g;
            for (int i = 0; i < n; i++)
            {
                int next = neighbours[i];
                ref Node other = ref nodes[next];
                if (other._state == closed) continue;
                float ng = g + graph.Cost(node, next);
                if (other._state == seen && ng >= other._g) continue;
                other._state = seen;
                other._g = ng;
                other._parent = node;
                Push(new HeapEntry(next, ng + (graph.Heuristic(next, goal) * weight), ng));
            }
        }

        return Finish(best, goal, path);
    }

    /// <summary>
    /// The same search on the nav grid, without its general costs: the neighbours come from one byte of
    /// open directions per cell, a step's cost from a table of the areas' costs made once per search,
    /// and the estimate from the cell's column and row, carried along instead of worked out from the
    /// cell number. The costs and estimates are the same numbers the graph's members give.
    /// </summary>
    private EResult FindOnGrid(in NavGrid.Graph graph, int start, int goal, List<int> path, int maxExpanded, float weight)
    {
        path.Clear();
        _pLastExpanded = 0;
        NavGrid grid = graph._pGrid;
        int count = grid._pCellCount;
        if (start < 0 || start >= count) return EResult.NONE;
        Prepare(count, 8);

        byte[] open = grid.OpenDirections(graph._pAreaMask);
        int width = grid._width;
        float cellSize = grid._cellSize;
        // The estimate's unit: a cell, weighted (times 1 it is the very number the graph gives).
        float estimateUnit = cellSize * weight;
        // What a step onto a cell of each area costs, straight (first half) and diagonal (second); the
        // same products as the graph's cost, so sums come out the same to the last bit. A byte past
        // the 32 areas costs 1, as there.
        float[] stepCost = _stepCost;
        float diagonal = cellSize * NavGrid.SQRT2;
        stepCost.AsSpan(0, 256).Fill(cellSize);
        stepCost.AsSpan(256, 256).Fill(diagonal);
        for (int a = 0; a < NavAreas.COUNT; a++)
        {
            float c = NavAreas.GetAreaCost(a);
            stepCost[a] = cellSize * c;
            stepCost[256 + a] = diagonal * c;
        }
        int[] stepIndex = _stepIndex;
        for (int d = 0; d < 8; d++) stepIndex[d] = STEP_X[d] + (STEP_Z[d] * width);

        // Columns and rows are kept relative to the goal's. A goal off the grid is never reached; its
        // column and row still steer the estimate.
        int goalZ = graph.RowOf(goal);
        int goalX = goal - (goalZ * width);

        int seen = NextStamp();
        int closed = seen + 1;
        _heapCount = 0;
        Node[] nodes = _nodes;
        nodes[start]._g = 0f;
        nodes[start]._parent = -1;
        nodes[start]._state = seen;
        int startZ = graph.RowOf(start);
        float startH = NavGrid.Graph.Octile(Math.Abs(start - (startZ * width) - goalX), Math.Abs(startZ - goalZ), estimateUnit);

        // Every open bit leads to a cell of the grid (the byte is built within the grid's bounds), the
        // nodes array holds at least the grid's cells and a direction is below 8, so the reads below
        // skip the bounds checks.
        ref Node node0 = ref MemoryMarshal.GetArrayDataReference(nodes);
        ref byte open0 = ref MemoryMarshal.GetArrayDataReference(open);
        ref byte area0 = ref MemoryMarshal.GetArrayDataReference(grid._area);
        ref float cost0 = ref MemoryMarshal.GetArrayDataReference(stepCost);
        ref int index0 = ref MemoryMarshal.GetArrayDataReference(stepIndex);

        int best = start;
        float bestH = startH;
        float bestG = 0f;
        int expanded = 0;
        // The successor that would come straight back off the open list (it goes before everything
        // in it) is held here instead, sparing a push and a pop: on open ground that is most steps.
        // No entry has the largest key, so it marks "none held".
        HeapEntry held = new(start, startH, 0f);
        while (true)
        {
            HeapEntry top;
            if (held._key != ulong.MaxValue)
            {
                top = held;
                held = HeapEntry.NONE;
            }
            else if (_heapCount > 0)
            {
                top = Pop();
            }
            else
            {
                break;
            }
            int node = top._node;
            ref Node current = ref Unsafe.Add(ref node0, node);
            if (current._state == closed) continue;
            // An entry pushed before a cheaper way to the node was found is stale.
            if (top._g > current._g) continue;
            current._state = closed;
            expanded++;
            if (node == goal)
            {
                best = goal;
                break;
            }
            if (expanded >= maxExpanded)
            {
                _pLastExpanded = expanded;
                path.Clear();
                return EResult.NONE;
            }
            float h = top._pF - top._g;
            if (h < bestH || (h == bestH && top._g < bestG))
            {
                best = node;
                bestH = h;
                bestG = top._g;
            }
            float g = top._g;
            int z = graph.RowOf(node);
            int rx = node - (z * width) - goalX;
            int rz = z - goalZ;
            uint bits = Unsafe.Add(ref open0, node);
            while (bits != 0)
            {
                int d = BitOperations.TrailingZeroCount(bits);
                bits &= bits - 1;
                int next = node + Unsafe.Add(ref index0, d);
                ref Node other = ref Unsafe.Add(ref node0, next);
                int state = other._state;
                if (state == closed) continue;
                float ng = g + Unsafe.Add(ref cost0, ((d & 4) << 6) + Unsafe.Add(ref area0, next));
                if (state == seen && ng >= other._g) continue;
                other._state = seen;
                other._g = ng;
                other._parent = node;
                int ax = Abs(rx + (((STEP_X_PACKED >> (d << 1)) & 3) - 1));
                int az = Abs(rz + (((STEP_Z_PACKED >> (d << 1)) & 3) - 1));
                int diag = az + ((ax - az) & ((ax - az) >> 31));
                float nh = ((diag * NavGrid.SQRT2) + (ax + az - diag - diag)) * estimateUnit;
                var entry = new HeapEntry(next, ng + nh, ng);
                if (entry._key < held._key)
                {
                    // Before the held one (or none is held): it must also go before the whole open
                    // list to be held.
                    if (held._key != ulong.MaxValue)
                    {
                        Push(held);
                        held = entry;
                    }
                    else if (_heapCount == 0 || entry._key < _heap[0]._key)
                    {
                        held = entry;
                    }
                    else
                    {
                        Push(entry);
                    }
                }
                else
                {
                    Push(entry);
                }
            }
        }

        _pLastExpanded = expanded;
        return Finish(best, goal, path);
    }

    // Per direction bit, in the open byte's order: the step in column and row.
    private static ReadOnlySpan<sbyte> STEP_X => [1, -1, 0, 0, 1, -1, 1, -1];

    private static ReadOnlySpan<sbyte> STEP_Z => [0, 0, 1, -1, 1, 1, -1, -1];

    // The same steps plus one, two bits a direction, for the inner loop: a shift instead of a table.
    private const int STEP_X_PACKED = (2 << 0) | (0 << 2) | (1 << 4) | (1 << 6) | (2 << 8) | (0 << 10) | (2 << 12) | (0 << 14);
    private const int STEP_Z_PACKED = (1 << 0) | (1 << 2) | (2 << 4) | (0 << 6) | (2 << 8) | (2 << 10) | (0 << 12) | (0 << 14);

    private readonly float[] _stepCost = new float[512];
    private readonly int[] _stepIndex = new int[8];

    private static int Abs(int v)
    {
        int sign = v >> 31;
        return (v ^ sign) - sign;
    }

    private EResult Finish(int best, int goal, List<int> path)
    {
        Node[] nodes = _nodes;
        for (int node = best; node >= 0; node = nodes[node]._parent) path.Add(node);
        path.Reverse();
        return best == goal ? EResult.COMPLETE : EResult.PARTIAL;
    }

    private void Prepare(int count, int maxNeighbours)
    {
        if (_nodes.Length < count)
        {
            _nodes = new Node[count];
            _stamp = 0;
        }
        if (_neighbours.Length < maxNeighbours) _neighbours = new int[maxNeighbours];
        // The open list rarely holds more entries than the graph has nodes; sized once, it does not
        // grow in the middle of play.
        if (_heap.Length < count) _heap = new HeapEntry[count];
    }

    // Two values per search (seen, closed); cleared states (0) never match one.
    private int NextStamp()
    {
        if (_stamp >= int.MaxValue - 2)
        {
            Array.Clear(_nodes);
            _stamp = 0;
        }
        _stamp += 2;
        return _stamp;
    }

    // ---- the open list: a four-way min-heap on f (half the levels of a binary one, the four children
    // side by side); among equal f the deeper node first, which keeps the search from fanning out over
    // the many equally good cells of an open grid ----------------

    // The entry's order in one integer: f's bits in the high half and g's, inverted, in the low half,
    // each mapped so that integers compare as the floats do; a smaller key comes first.
    private readonly struct HeapEntry
    {
        public readonly ulong _key;
        public readonly int _node;
        public readonly float _g;

        public HeapEntry(int node, float f, float g)
        {
            _key = ((ulong)Ordered(f) << 32) | ~Ordered(g);
            _node = node;
            _g = g;
        }

        private HeapEntry(ulong key)
        {
            _key = key;
            _node = -1;
            _g = 0f;
        }

        /// <summary>After every real entry: no float maps to the largest key.</summary>
        public static HeapEntry NONE => new(ulong.MaxValue);

        public float _pF
        {
            get
            {
                uint o = (uint)(_key >> 32);
                return BitConverter.UInt32BitsToSingle(o ^ ((uint)((int)~o >> 31) | 0x80000000u));
            }
        }

        // Positive floats keep their order as integers once the sign bit is set; negative ones are
        // flipped so larger magnitudes come first. Without branches: a search makes one per step.
        private static uint Ordered(float v)
        {
            uint b = BitConverter.SingleToUInt32Bits(v);
            return b ^ ((uint)((int)b >> 31) | 0x80000000u);
        }

        public bool Before(in HeapEntry other) => _key < other._key;
    }

    private void Push(HeapEntry e)
    {
        if (_heapCount == _heap.Length) Array.Resize(ref _heap, _heap.Length * 2);
        HeapEntry[] heap = _heap;
        int i = _heapCount++;
        while (i > 0)
        {
            int parent = (i - 1) >> 2;
            if (!e.Before(heap[parent])) break;
            heap[i] = heap[parent];
            i = parent;
        }
        heap[i] = e;
    }

    private HeapEntry Pop()
    {
        HeapEntry[] heap = _heap;
        HeapEntry top = heap[0];
        int count = --_heapCount;
        HeapEntry last = heap[count];
        ulong lastKey = last._key;
        ref HeapEntry h0 = ref MemoryMarshal.GetArrayDataReference(heap);
        int i = 0;
        while (true)
        {
            int first = (i << 2) + 1;
            int child;
            ulong childKey;
            if (first + 3 < count)
            {
                // Four children: the smallest (the first of equals) picked without a branch per
                // comparison, which a sift would mispredict about half the time.
                ref HeapEntry c = ref Unsafe.Add(ref h0, first);
                ulong k0 = c._key, k1 = Unsafe.Add(ref c, 1)._key, k2 = Unsafe.Add(ref c, 2)._key, k3 = Unsafe.Add(ref c, 3)._key;
                // (The JIT turns these 0/1 comparisons into flag reads, and the masks select.)
                int a = k1 < k0 ? 1 : 0;
                ulong ka = k0 ^ ((k0 ^ k1) & (0UL - (ulong)a));
                int b = k3 < k2 ? 1 : 0;
                ulong kb = k2 ^ ((k2 ^ k3) & (0UL - (ulong)b));
                int second = kb < ka ? 1 : 0;
                ulong pick = 0UL - (ulong)second;
                child = first + (a ^ ((a ^ (2 + b)) & (int)pick));
                childKey = ka ^ ((ka ^ kb) & pick);
            }
            else
            {
                if (first >= count) break;
                child = first;
                childKey = heap[first]._key;
                for (int c = first + 1; c < count; c++)
                {
                    if (heap[c]._key < childKey)
                    {
                        child = c;
                        childKey = heap[c]._key;
                    }
                }
            }
            if (childKey >= lastKey) break;
            Unsafe.Add(ref h0, i) = Unsafe.Add(ref h0, child);
            i = child;
        }
        if (count > 0) heap[i] = last;
        return top;
    }
}
