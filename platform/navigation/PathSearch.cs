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

    // All a search keeps of a node side by side, so a step reads one cache line, not four arrays far apart.
    // An entry is valid only when its stamp equals the current search's, which spares clearing the array.
    private struct Node
    {
        public float _g;
        public int _parent;
        public int _seenStamp;
        public int _closedStamp;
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
    {
        path.Clear();
        _pLastExpanded = 0;
        int count = graph._pNodeCount;
        if (start < 0 || start >= count) return EResult.NONE;
        Prepare(count, graph._pMaxNeighbours);

        int stamp = NextStamp();
        _heapCount = 0;
        Node[] nodes = _nodes;
        nodes[start]._g = 0f;
        nodes[start]._parent = -1;
        nodes[start]._seenStamp = stamp;
        float startH = graph.Heuristic(start, goal);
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
            if (current._closedStamp == stamp) continue;
            // An entry pushed before a cheaper way to the node was found is stale.
            if (top._g > current._g) continue;
            current._closedStamp = stamp;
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
            float h = top._f - top._g;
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
                if (other._closedStamp == stamp) continue;
                float ng = g + graph.Cost(node, next);
                if (other._seenStamp == stamp && ng >= other._g) continue;
                other._seenStamp = stamp;
                other._g = ng;
                other._parent = node;
                Push(new HeapEntry(next, ng + graph.Heuristic(next, goal), ng));
            }
        }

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

    private int NextStamp()
    {
        if (_stamp == int.MaxValue)
        {
            Array.Clear(_nodes);
            _stamp = 0;
        }
        return ++_stamp;
    }

    // ---- the open list: a four-way min-heap on f (half the levels of a binary one, the four children
    // side by side); among equal f the deeper node first, which keeps the search from fanning out over
    // the many equally good cells of an open grid ----------------

    private readonly struct HeapEntry
    {
        public readonly int _node;
        public readonly float _f;
        public readonly float _g;

        public HeapEntry(int node, float f, float g)
        {
            _node = node;
            _f = f;
            _g = g;
        }

        public bool Before(in HeapEntry other) => _f < other._f || (_f == other._f && _g > other._g);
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
        int i = 0;
        while (true)
        {
            int first = (i << 2) + 1;
            if (first >= count) break;
            int child = first;
            int end = Math.Min(first + 4, count);
            for (int c = first + 1; c < end; c++)
            {
                if (heap[c].Before(heap[child])) child = c;
            }
            if (!heap[child].Before(last)) break;
            heap[i] = heap[child];
            i = child;
        }
        if (count > 0) heap[i] = last;
        return top;
    }
}
