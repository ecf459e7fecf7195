namespace Tilezoo.Platform.Tests.Navigation;

public sealed class PathSearchTests
{
    /// <summary>
    /// A small weighted graph on a line of positions: the heuristic is the distance along the line,
    /// which never exceeds the edge costs below.
    /// </summary>
    private sealed class LineGraph : IPathGraph
    {
        private readonly List<(int From, int To, float Cost)> _edges = new();
        private readonly float[] _position;

        public LineGraph(params float[] position) => _position = position;

        public LineGraph Edge(int a, int b, float cost)
        {
            _edges.Add((a, b, cost));
            _edges.Add((b, a, cost));
            return this;
        }

        public int _pNodeCount => _position.Length;

        public int _pMaxNeighbours => 8;

        public int GetNeighbours(int node, Span<int> neighbours)
        {
            int n = 0;
            foreach (var e in _edges)
            {
                if (e.From == node) neighbours[n++] = e.To;
            }
            return n;
        }

        public float Cost(int from, int to) => _edges.Find(e => e.From == from && e.To == to).Cost;

        public float Heuristic(int node, int goal) => MathF.Abs(_position[node] - _position[goal]);
    }

    [Fact]
    public void Finds_the_cheapest_path_not_the_fewest_steps_and_reuses_its_buffers()
    {
        // 0 -> 3 directly costs 10; 0 -> 1 -> 2 -> 3 costs 3.
        var graph = new LineGraph(0f, 1f, 2f, 3f).Edge(0, 3, 10f).Edge(0, 1, 1f).Edge(1, 2, 1f).Edge(2, 3, 1f);
        var search = new PathSearch();
        var path = new List<int>();

        Assert.Equal(PathSearch.EResult.COMPLETE, search.Find(ref graph, 0, 3, path));
        Assert.Equal(new[] { 0, 1, 2, 3 }, path);

        // A second search on the same object answers afresh (stale marks from the first must not leak).
        Assert.Equal(PathSearch.EResult.COMPLETE, search.Find(ref graph, 3, 1, path));
        Assert.Equal(new[] { 3, 2, 1 }, path);

        Assert.Equal(PathSearch.EResult.COMPLETE, search.Find(ref graph, 2, 2, path));
        Assert.Equal(new[] { 2 }, path);
    }

    [Fact]
    public void Unreachable_goal_gives_a_partial_path_to_the_nearest_reached_node_and_a_bad_start_none()
    {
        // Two islands: {0, 1, 2} and {3, 4}; node 2 sits nearest the goal 4.
        var graph = new LineGraph(0f, 1f, 5f, 9f, 10f).Edge(0, 1, 1f).Edge(1, 2, 4f).Edge(3, 4, 1f);
        var search = new PathSearch();
        var path = new List<int>();

        Assert.Equal(PathSearch.EResult.PARTIAL, search.Find(ref graph, 0, 4, path));
        Assert.Equal(new[] { 0, 1, 2 }, path);

        Assert.Equal(PathSearch.EResult.NONE, search.Find(ref graph, -1, 4, path));
        Assert.Empty(path);
        Assert.Equal(PathSearch.EResult.NONE, search.Find(ref graph, 5, 0, path));
    }
}
