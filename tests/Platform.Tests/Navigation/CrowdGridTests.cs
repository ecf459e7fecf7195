using System.Numerics;
using static Tilezoo.Platform.Tests.Navigation.NavTestScene;

namespace Tilezoo.Platform.Tests.Navigation;

public sealed class CrowdGridTests : EngineTest
{
    /// <summary>A crowd: positions, radii and whether each keeps apart.</summary>
    public sealed record Crowd(string Name, Vector3[] Positions, float[] Radii, bool[] Avoiding)
    {
        public override string ToString() => Name;
    }

    public static TheoryData<Crowd> Crowds()
    {
        var data = new TheoryData<Crowd>();
        // The cell of a crowd of radius 0.35 is a little over 0.7.
        const float R = 0.35f;

        var rng = new Random(7);
        data.Add(Make("scattered", 400, i => new Vector3(Next(rng, -15, 15), 0, Next(rng, -15, 15)), _ => R));
        data.Add(Make("packed", 400, i => new Vector3(Next(rng, -4, 4), 0, Next(rng, -4, 4)), _ => R));

        // Rows on the lines where cells meet (at multiples of 0.7 and 0.707, both signs), each next to one
        // just short of touching it across the line.
        var border = new List<Vector3>();
        foreach (float line in new[] { 0f, 0.7f, 0.707f, -0.707f, 1.414f, -2.121f, 7.07f })
        {
            border.Add(new Vector3(line, 0, line));
            border.Add(new Vector3(line + 0.6999f, 0, line));
            border.Add(new Vector3(line - 0.6999f, 0, line + 0.0001f));
            border.Add(new Vector3(line, 0, line - 0.6999f));
            border.Add(new Vector3(line + 0.49f, 0, line + 0.49f));
            border.Add(new Vector3(line - 0.7f, 0, line));
        }
        data.Add(Make("on cell borders", border.Count, i => border[i], _ => R));

        // Far outliers, alone, one float step apart and on the very same spot, out to where the cell
        // index no longer fits an int.
        var far = new List<Vector3>();
        for (int i = 0; i < 60; i++) far.Add(new Vector3(Next(rng, -3, 3), 0, Next(rng, -3, 3)));
        foreach (float f in new[] { 1e5f, -1e5f, 3e6f, -4.5e7f, 1e12f, -3e30f })
        {
            far.Add(new Vector3(f, 0, f));
            far.Add(new Vector3(MathF.BitIncrement(f), 0, f));
            far.Add(new Vector3(f, 0, f));
            far.Add(new Vector3(f, 0, -f));
        }
        data.Add(Make("far outliers", far.Count, i => far[i], _ => R));
        // Wider than the grid spans in one direction and in both: groups on a long line and over a wide
        // square, so the cells past the edge fold onto it.
        data.Add(Make("long line", 300, i => new Vector3(((i / 3) * 97.3f) + Next(rng, -0.5f, 0.5f), 0, Next(rng, -0.5f, 0.5f)), _ => R));
        data.Add(Make("wide square", 300, i => new Vector3(((i / 3) % 10 * 211f) + Next(rng, -0.5f, 0.5f), 0, ((i / 30) * 187f) + Next(rng, -0.5f, 0.5f)), _ => R));

        // Mixed sizes: two giants (tested against everyone), some that never touch (radius 0), and
        // some that do not keep apart at all.
        data.Add(Make("mixed sizes", 300, i => new Vector3(Next(rng, -8, 8), 0, Next(rng, -8, 8)),
            i => i == 17 || i == 250 ? 3f : i % 9 == 0 ? 0f : 0.2f + (0.05f * (i % 5)),
            i => i % 13 != 0));

        data.Add(Make("all on one spot", 50, _ => new Vector3(2.5f, 0, -1.25f), _ => R));
        return data;
    }

    [Theory]
    [MemberData(nameof(Crowds))]
    public void The_grid_finds_the_same_touching_pairs_as_testing_every_pair_and_in_index_order(Crowd crowd)
    {
        int n = crowd.Positions.Length;
        var grid = new CrowdGrid();
        grid.BuildAgents(crowd.Positions, crowd.Radii, crowd.Avoiding, n);

        var expected = new List<(int, int)>();
        var found = new List<(int, int)>();
        for (int i = 0; i < n; i++)
        {
            if (!crowd.Avoiding[i]) continue;
            for (int j = i + 1; j < n; j++)
            {
                if (crowd.Avoiding[j] && Touch(crowd, i, j)) expected.Add((i, j));
            }
            if (grid.IsOutsideGrid(i))
            {
                // Left out for its size: the separation tests it against every later agent.
                for (int j = i + 1; j < n; j++)
                {
                    if (crowd.Avoiding[j] && Touch(crowd, i, j)) found.Add((i, j));
                }
                continue;
            }
            ReadOnlySpan<int> near = grid.GatherAgents(crowd.Positions[i], i);
            for (int c = 0; c < near.Length; c++)
            {
                Assert.True(near[c] > i);
                Assert.True(c == 0 || near[c] > near[c - 1], crowd.Name + ": candidates of " + i + " not strictly ascending");
                Assert.True(crowd.Avoiding[near[c]]);
                if (Touch(crowd, i, near[c])) found.Add((i, near[c]));
            }
        }
        Assert.NotEmpty(expected);
        Assert.Equal(expected, found);
    }

    [Fact]
    public void A_grid_reserved_for_a_crowd_builds_for_every_size_up_to_it_without_allocating()
    {
        const int CROWD = 90;
        var grid = new CrowdGrid();
        grid.Reserve(CROWD);
        var positions = new Vector3[CROWD];
        var radii = new float[CROWD];
        var avoiding = new bool[CROWD];
        for (int i = 0; i < CROWD; i++)
        {
            positions[i] = new Vector3(i % 10, 0, i / 10);
            radii[i] = 0.35f;
            avoiding[i] = true;
        }
        var blockers = new List<NavBlocker>();
        long before = GC.GetAllocatedBytesForCurrentThread();
        // A crowd walking in one at a time, each one pushed into the next cell once.
        for (int n = 1; n <= CROWD; n++)
        {
            grid.BuildAgents(positions, radii, avoiding, n);
            grid.BuildBlockers(blockers, 0);
            for (int i = 0; i < n; i++) grid.Follow(i, positions[i] + new Vector3(1f, 0, 0));
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void The_grid_pushes_a_milling_crowd_exactly_as_testing_every_pair_does()
    {
        List<Vector3[]> byGrid = MillingCrowd(allPairs: false, out float cell);
        NewRun();
        List<Vector3[]> byPairs = MillingCrowd(allPairs: true, out _);

        Assert.InRange(cell, 0.7f, 0.72f);
        Assert.Equal(byPairs.Count, byGrid.Count);
        int moved = 0;
        for (int f = 0; f < byGrid.Count; f++)
        {
            Assert.True(byPairs[f].AsSpan().SequenceEqual(byGrid[f]), "the two part ways in frame " + f);
            if (f > 0 && !byGrid[f].AsSpan().SequenceEqual(byGrid[f - 1])) moved++;
        }
        Assert.Equal(byGrid.Count - 1, moved);
    }

    /// <summary>
    /// A dense crowd walking across itself in a small yard: some standing, two giants, some not keeping
    /// apart, turned posts that do not carve, and the yard's edge refusing pushes. Positions of every frame.
    /// </summary>
    private List<Vector3[]> MillingCrowd(bool allPairs, out float cell)
    {
        NavigationWorld world = NavigationWorld.Of(Host._pEngine);
        world._pAllPairsSeparation = allPairs;
        Ground(0, 0, 14, 14);
        for (int k = 0; k < 8; k++)
        {
            Wall(-5 + (k * 1.4f), (k % 3) - 1.5f, 1.6f, 0.4f, carve: false, yawDegrees: k * 23f);
        }
        // A big box that spans many cells, so it is tested against every agent.
        Wall(0, 5.5f, 13, 2.5f, carve: false);
        var rng = new Random(11);
        var agents = new NavAgent[300];
        for (int i = 0; i < agents.Length; i++)
        {
            int index = i;
            agents[i] = Agent(new Vector3(Next(rng, -6, 6), 0, Next(rng, -6, 6)), "a" + i, a =>
            {
                a._pRadius = index % 97 == 5 ? 2f : 0.35f;
                a._pAvoidance = index % 23 != 0;
                a._pSpeed = 2f + (index % 4);
            });
        }
        Host.Step();
        var frames = new List<Vector3[]>();
        for (int f = 0; f < 150; f++)
        {
            for (int i = 0; i < agents.Length; i++)
            {
                if (i % 5 != 0 && !agents[i]._pHasPath && rng.Next(20) == 0) agents[i].SetDestination(new Vector3(Next(rng, -6, 6), 0, Next(rng, -6, 6)));
            }
            Host.Step();
            var at = new Vector3[agents.Length];
            for (int i = 0; i < agents.Length; i++) at[i] = agents[i]._pTransform._pPosition;
            frames.Add(at);
        }
        cell = world._pCrowdCellSize;
        return frames;
    }

    [Fact]
    public void A_thousand_agents_dropped_in_a_heap_spread_out_until_no_pair_overlaps()
    {
        Ground(0, 0, 80, 80);
        var rng = new Random(3);
        var agents = new NavAgent[1000];
        for (int i = 0; i < agents.Length; i++)
        {
            agents[i] = Agent(new Vector3(Next(rng, -10, 10), 0, Next(rng, -10, 10)), "a" + i, a => a._pRadius = 0.35f);
        }
        Host.Step();
        Assert.True(CountOverlaps(agents) > 1000);

        // A heap this deep takes a while to settle: each push parts one pair and presses others.
        Host.StepSeconds(20f);

        Assert.Equal(0, CountOverlaps(agents));
    }

    private static int CountOverlaps(NavAgent[] agents)
    {
        int overlaps = 0;
        for (int i = 0; i < agents.Length; i++)
        {
            Vector3 a = agents[i]._pTransform._pPosition;
            for (int j = i + 1; j < agents.Length; j++)
            {
                Vector3 b = agents[j]._pTransform._pPosition;
                float min = agents[i]._pRadius + agents[j]._pRadius - 1e-3f;
                float dx = b.X - a.X, dz = b.Z - a.Z;
                if ((dx * dx) + (dz * dz) < min * min) overlaps++;
            }
        }
        return overlaps;
    }

    private static bool Touch(Crowd c, int i, int j)
    {
        var d = new Vector2(c.Positions[j].X - c.Positions[i].X, c.Positions[j].Z - c.Positions[i].Z);
        float min = c.Radii[i] + c.Radii[j];
        return d.LengthSquared() < min * min;
    }

    private static Crowd Make(string name, int n, Func<int, Vector3> position, Func<int, float> radius, Func<int, bool>? avoiding = null)
    {
        var p = new Vector3[n];
        var r = new float[n];
        var a = new bool[n];
        for (int i = 0; i < n; i++)
        {
            p[i] = position(i);
            r[i] = radius(i);
            a[i] = avoiding?.Invoke(i) ?? true;
        }
        return new Crowd(name, p, r, a);
    }

    private static float Next(Random rng, float min, float max) => min + ((max - min) * (float)rng.NextDouble());
}
