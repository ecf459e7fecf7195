using System.Numerics;

namespace Tilezoo.Platform.Tests.Navigation;

// An engine test for its fresh statics: the grid cases set area costs.
public sealed class PathSearchTests : EngineTest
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

    // ---- the nav grid ------------------------------------------------------------------------

    private const float CELL = 0.5f;
    private const float WEIGHT = NavigationWorld.AGENT_ESTIMATE_WEIGHT;

    /// <summary>
    /// Random grids (walkable up to their very edge, with holes, blockers, ledges too high to step and
    /// dearer areas) searched for many masks and pairs of cells, then changed and searched again: every
    /// answer is checked against a plain search of this test's own over the same rules.
    /// </summary>
    [Theory]
    [InlineData(1, 24, 20)]
    [InlineData(2, 31, 17)]
    [InlineData(3, 9, 40)]
    public void Grid_search_finds_the_cheapest_path_and_follows_changes_to_the_grid(int seed, int width, int depth)
    {
        NavAreas.SetAreaCost(3, 2.5f);
        NavAreas.SetAreaCost(4, 1.5f);
        var rng = new Random(seed);
        var grid = new NavGrid(0f, 0f, width, depth, CELL);
        var sources = new List<NavFootprint> { Box(0, 0, width, depth, 0f, 0) };
        for (int i = 0; i < 8; i++)
        {
            // Ledges a step high and a wall high, dearer ground, and holes.
            int kind = i % 4;
            float top = kind == 0 ? 0.3f : kind == 1 ? 0.9f : 0f;
            byte area = kind == 2 ? (byte)(3 + rng.Next(2)) : kind == 3 ? (byte)NavAreas.NOT_WALKABLE : (byte)0;
            sources.Add(RandomBox(rng, width, depth, top, area));
        }
        var blockers = new List<NavFootprint>();
        Bake(grid, sources, blockers, 0, 0, width - 1, depth - 1);

        // More masks than the grid keeps open directions for, so some are pushed out and made again.
        int[] masks = { NavAreas.ALL_AREAS, NavAreas.WALKABLE_MASK, 0b1001, 0b10001, 0b11000, 0b1000 };
        var search = new PathSearch();
        var again = new PathSearch();
        var path = new List<int>();
        var repeat = new List<int>();
        for (int round = 0; round < 3; round++)
        {
            foreach (int mask in masks)
            {
                var walkable = Enumerable.Range(0, grid._pCellCount).Where(c => grid.Walkable(c, mask)).ToList();
                if (walkable.Count == 0) continue;
                var graph = new NavGrid.Graph(grid, mask);
                for (int q = 0; q < 12; q++)
                {
                    int start = walkable[rng.Next(walkable.Count)];
                    // Now and then a goal the mask cannot stand on, for a partial answer.
                    int goal = q % 4 == 3 ? rng.Next(grid._pCellCount) : walkable[rng.Next(walkable.Count)];
                    float[] best = Reference(grid, mask, start);
                    PathSearch.EResult result = search.Find(ref graph, start, goal, path);

                    string where = $"round {round}, mask {mask:X}, {start} -> {goal}";
                    Assert.Equal(start, path[0]);
                    for (int k = 1; k < path.Count; k++) Assert.True(LegalStep(grid, mask, path[k - 1], path[k]), where + ": step " + k);
                    float cost = 0f;
                    for (int k = 1; k < path.Count; k++) cost += StepCost(grid, path[k - 1], path[k]);
                    int end = path[^1];
                    Assert.Equal(best[end], cost, 3);
                    if (float.IsFinite(best[goal]))
                    {
                        Assert.Equal(PathSearch.EResult.COMPLETE, result);
                        Assert.Equal(goal, end);
                    }
                    else
                    {
                        // The reached cell nearest the goal by the estimate.
                        Assert.Equal(PathSearch.EResult.PARTIAL, result);
                        float nearest = Enumerable.Range(0, grid._pCellCount).Where(c => float.IsFinite(best[c])).Min(c => Octile(grid, c, goal));
                        Assert.Equal(nearest, Octile(grid, end, goal), 4);
                    }
                    Assert.Equal(result, again.Find(ref graph, start, goal, repeat));
                    Assert.Equal(path, repeat);

                    // Weighted, the way may cost more, but never more than the weight allows, and it still gets there.
                    Assert.Equal(result, again.Find(ref graph, start, goal, repeat, int.MaxValue, WEIGHT));
                    Assert.Equal(start, repeat[0]);
                    for (int k = 1; k < repeat.Count; k++) Assert.True(LegalStep(grid, mask, repeat[k - 1], repeat[k]), where + ": weighted step " + k);
                    float weighted = 0f;
                    for (int k = 1; k < repeat.Count; k++) weighted += StepCost(grid, repeat[k - 1], repeat[k]);
                    if (result == PathSearch.EResult.COMPLETE)
                    {
                        Assert.Equal(goal, repeat[^1]);
                        Assert.True(weighted <= (best[goal] * WEIGHT) + 1e-3f, where + ": weighted way costs " + weighted + ", the cheapest " + best[goal]);
                    }
                }
            }
            // A blocker goes up (and an old one stays), then one patch of ground is raised a ledge
            // high: both re-baked in a rectangle only, as the world does.
            NavFootprint wall = RandomBox(rng, width, depth, 2f, 0);
            blockers.Add(new NavFootprint(wall._center, wall._axisX, wall._axisZ, wall._halfExtents, 0f, 2f, 0));
            BakeAround(grid, sources, blockers, wall);
            NavFootprint ledge = RandomBox(rng, width, depth, 0.6f, 0);
            sources.Add(ledge);
            BakeAround(grid, sources, blockers, ledge);
        }
    }

    [Fact]
    public void Grid_search_over_its_budget_gives_up_with_an_empty_path()
    {
        var grid = new NavGrid(0f, 0f, 30, 30, CELL);
        var sources = new List<NavFootprint> { Box(0, 0, 30, 30, 0f, 0) };
        var blockers = new List<NavFootprint> { Box(5, 14, 25, 15, 2f, 0) };
        Bake(grid, sources, blockers, 0, 0, 29, 29);
        var graph = new NavGrid.Graph(grid, NavAreas.ALL_AREAS);
        var search = new PathSearch();
        var path = new List<int>();
        int start = grid.Index(15, 5), goal = grid.Index(15, 25);

        Assert.Equal(PathSearch.EResult.COMPLETE, search.Find(ref graph, start, goal, path));
        int needed = search._pLastExpanded;
        Assert.True(needed > 20);
        Assert.Equal(PathSearch.EResult.COMPLETE, search.Find(ref graph, start, goal, path, needed));
        Assert.Equal(goal, path[^1]);

        Assert.Equal(PathSearch.EResult.NONE, search.Find(ref graph, start, goal, path, needed - 1));
        Assert.Empty(path);
        Assert.Equal(needed - 1, search._pLastExpanded);
        Assert.Equal(PathSearch.EResult.NONE, search.Find(ref graph, grid._pCellCount, goal, path));
        Assert.Empty(path);
    }

    /// <summary>An axis-aligned footprint over cells x0..x1-1, z0..z1-1, its top at the given height.</summary>
    private static NavFootprint Box(int x0, int z0, int x1, int z1, float top, byte area)
    {
        var center = new Vector2((x0 + x1) * CELL / 2f, (z0 + z1) * CELL / 2f);
        var half = new Vector2((x1 - x0) * CELL / 2f, (z1 - z0) * CELL / 2f);
        return new NavFootprint(center, Vector2.UnitX, Vector2.UnitY, half, top - 0.1f, top, area);
    }

    private static NavFootprint RandomBox(Random rng, int width, int depth, float top, byte area)
    {
        int x0 = rng.Next(width - 1), z0 = rng.Next(depth - 1);
        return Box(x0, z0, Math.Min(width, x0 + 1 + rng.Next(6)), Math.Min(depth, z0 + 1 + rng.Next(6)), top, area);
    }

    // Clearance of one cell, so a change reaches the cells around it as in the world.
    private static readonly int[] DISC = NavGrid.DiscOffsets(CELL, CELL);

    private static void Bake(NavGrid grid, List<NavFootprint> sources, List<NavFootprint> blockers, int x0, int z0, int x1, int z1)
    {
        grid.BakeRaw(x0, z0, x1, z1, sources, blockers);
        grid.ApplyClearance(Math.Max(x0 - 1, 0), Math.Max(z0 - 1, 0), Math.Min(x1 + 1, grid._width - 1), Math.Min(z1 + 1, grid._depth - 1), DISC);
    }

    /// <summary>Re-bakes just the cells under a changed footprint.</summary>
    private static void BakeAround(NavGrid grid, List<NavFootprint> sources, List<NavFootprint> blockers, NavFootprint changed)
    {
        Vector4 b = changed.Bounds();
        grid.CellOf(b.X, b.Y, out int x0, out int z0);
        grid.CellOf(b.Z - 0.01f, b.W - 0.01f, out int x1, out int z1);
        Bake(grid, sources, blockers, x0, z0, x1, z1);
    }

    // The grid's rules, written out plainly: onto a walkable cell of the mask at most a step higher or
    // lower, a diagonal only past two such cells.
    private static bool LegalStep(NavGrid grid, int mask, int from, int to)
    {
        int w = grid._width;
        int fx = from % w, fz = from / w, tx = to % w, tz = to / w;
        int dx = tx - fx, dz = tz - fz;
        if (Math.Abs(dx) > 1 || Math.Abs(dz) > 1 || (dx == 0 && dz == 0)) return false;
        bool Open(int x, int z) => grid.InGrid(x, z) && grid.Walkable(grid.Index(x, z), mask)
            && MathF.Abs(grid._height[from] - grid._height[grid.Index(x, z)]) <= NavGrid.MAX_STEP_HEIGHT;
        if (!Open(tx, tz)) return false;
        return dx == 0 || dz == 0 || (Open(fx + dx, fz) && Open(fx, fz + dz));
    }

    private static float StepCost(NavGrid grid, int from, int to)
    {
        bool straight = from % grid._width == to % grid._width || from / grid._width == to / grid._width;
        return (straight ? CELL : CELL * MathF.Sqrt(2f)) * NavAreas.GetAreaCost(grid._area[to]);
    }

    private static float Octile(NavGrid grid, int a, int b)
    {
        int w = grid._width;
        int dx = Math.Abs((a % w) - (b % w)), dz = Math.Abs((a / w) - (b / w));
        return ((Math.Min(dx, dz) * MathF.Sqrt(2f)) + Math.Abs(dx - dz)) * CELL;
    }

    /// <summary>The cheapest cost from the start to every cell (infinite where it cannot be reached), by Dijkstra.</summary>
    private static float[] Reference(NavGrid grid, int mask, int start)
    {
        var best = new float[grid._pCellCount];
        Array.Fill(best, float.PositiveInfinity);
        best[start] = 0f;
        var queue = new PriorityQueue<int, float>();
        queue.Enqueue(start, 0f);
        int w = grid._width;
        while (queue.TryDequeue(out int node, out float g))
        {
            if (g > best[node]) continue;
            for (int dz = -1; dz <= 1; dz++)
            {
                for (int dx = -1; dx <= 1; dx++)
                {
                    int x = (node % w) + dx, z = (node / w) + dz;
                    if (!grid.InGrid(x, z)) continue;
                    int next = grid.Index(x, z);
                    if (!LegalStep(grid, mask, node, next)) continue;
                    float ng = g + StepCost(grid, node, next);
                    if (ng >= best[next]) continue;
                    best[next] = ng;
                    queue.Enqueue(next, ng);
                }
            }
        }
        return best;
    }
}
