using System.Numerics;
using static Tilezoo.Platform.Tests.Navigation.NavTestScene;

namespace Tilezoo.Platform.Tests.Navigation;

public sealed class NavigationQueryTests : EngineTest
{
    private readonly NavPath _path = new();

    [Fact]
    public void Path_goes_round_a_blocker_without_touching_it()
    {
        Ground(0, 0, 20, 20);
        // A wall across the middle, open at both ends only on the north side.
        Wall(-1, 0, 18, 1);
        var from = new Vector3(0, 0, -5);
        var to = new Vector3(0, 0, 5);

        Assert.True(Tilezoo.Platform.Navigation.CalculatePath(from, to, NavAreas.ALL_AREAS, _path));
        Assert.Equal(NavPath.EStatus.COMPLETE, _path._pStatus);
        Vector3[] corners = Corners(_path);
        Assert.Equal(from, corners[0]);
        Assert.Equal(to, corners[^1]);
        Assert.False(TouchesRect(corners, -10, -0.5f, 8, 0.5f));
        // Round the east end at x > 8, and smoothed: a handful of corners, not one per cell.
        Assert.Contains(corners, c => c.X > 8f);
        Assert.InRange(corners.Length, 3, 6);
        Assert.True(_path._pLength > 20f);
    }

    [Fact]
    public void Walled_pen_cannot_be_entered_though_its_inside_is_walkable()
    {
        Ground(0, 0, 30, 30);
        Pen(5, 5, 8);
        var inside = new Vector3(5, 0, 5);

        Assert.True(Tilezoo.Platform.Navigation.CalculatePath(new Vector3(-10, 0, -10), inside, NavAreas.ALL_AREAS, _path));
        Assert.Equal(NavPath.EStatus.PARTIAL, _path._pStatus);
        Vector3 end = _path.GetCorner(_path._pCornerCount - 1);
        // The partial path ends outside the pen, at the reachable ground nearest the target.
        Assert.True(MathF.Abs(end.X - 5f) > 4f || MathF.Abs(end.Z - 5f) > 4f);
        Assert.True(Vector3.Distance(end, inside) < 6f);
        Assert.False(Tilezoo.Platform.Navigation.HasCompletePath(new Vector3(-10, 0, -10), inside, NavAreas.ALL_AREAS, _path));

        // Inside to inside is fine: the pen is ground of its own.
        Assert.True(Tilezoo.Platform.Navigation.HasCompletePath(new Vector3(3, 0, 3), new Vector3(7, 0, 7), NavAreas.ALL_AREAS, _path));
    }

    [Fact]
    public void Diagonal_gaps_between_blocked_cells_are_not_squeezed_through()
    {
        NavigationWorld world = NavigationWorld.Of(Host._pEngine);
        world._pCellSize = 1f;
        world._pAgentRadius = 0f;
        Ground(2.5f, 2.5f, 5, 5);
        // Blocked cells along the diagonal touch only at their corners.
        for (int i = 0; i < 5; i++) Wall(i + 0.5f, i + 0.5f, 0.9f, 0.9f);

        Assert.True(world.CalculatePath(new Vector3(3.5f, 0, 0.5f), new Vector3(0.5f, 0, 3.5f), NavAreas.ALL_AREAS, _path));
        Assert.Equal(NavPath.EStatus.PARTIAL, _path._pStatus);
        Assert.False(world.LineOfSight(new Vector3(1.5f, 0, 0.5f), new Vector3(0.5f, 0, 1.5f), NavAreas.ALL_AREAS));
    }

    public static TheoryData<string, Vector3, float, int, bool, Vector3> SampleCases => new()
    {
        // name, query, radius, mask, found, expected point
        { "on the ground", new Vector3(2, 0, 3), 1f, NavAreas.ALL_AREAS, true, new Vector3(2, 0, 3) },
        { "inside a blocker, out to its clearance", new Vector3(0, 0, 0.2f), 2f, NavAreas.ALL_AREAS, true, new Vector3(0, 0, 1.5f) },
        { "beyond the radius", new Vector3(0, 0, 0.2f), 1f, NavAreas.ALL_AREAS, false, default },
        { "off the ground's edge", new Vector3(12, 0, 5), 3f, NavAreas.ALL_AREAS, true, new Vector3(9.5f, 0, 5) },
        { "high above the ground", new Vector3(2, 3, 3), 2f, NavAreas.ALL_AREAS, false, default },
        { "only the marked area", new Vector3(-5, 0, -5), 10f, 1 << 3, true, new Vector3(-2, 0, -2) },
    };

    [Theory]
    [MemberData(nameof(SampleCases))]
    public void Nearest_walkable_point_within_a_radius(string name, Vector3 query, float radius, int mask, bool found, Vector3 expected)
    {
        Ground(0, 0, 20, 20);
        Ground(0, 0, 4, 4, area: 3);
        Wall(0, 0, 20, 1.5f);
        // Clearance 0.5 from the wall's face at z = 0.75 puts the first walkable cell centre at z = 1.5;
        // the point found is the nearest point of that cell's square.

        bool hit = Tilezoo.Platform.Navigation.SamplePosition(query, out NavHit result, radius, mask);

        Assert.True(found == hit, name);
        if (!found) return;
        Assert.True(Vector3.Distance(expected, result._pPosition) < 0.3f, name + ": " + result._pPosition);
        Assert.Equal(Vector3.Distance(query, result._pPosition), result._pDistance, 3);
    }

    [Fact]
    public void Adding_a_blocker_rebakes_locally_and_changes_the_path_and_removing_it_restores_it()
    {
        NavigationWorld world = NavigationWorld.Of(Host._pEngine);
        // Three tiles in a row; a path from the west tile to the east one is straight.
        for (int i = -1; i <= 1; i++) Ground(i * 15, 0, 15, 15);
        var from = new Vector3(-15, 0, 0);
        var to = new Vector3(15, 0, 0);
        Assert.True(world.CalculatePath(from, to, NavAreas.ALL_AREAS, _path));
        Assert.Equal(2, _path._pCornerCount);
        Assert.True(world._pLastBakeWasFull);

        NavBlocker wall = Wall(0, -2, 1, 11);
        Assert.True(world.CalculatePath(from, to, NavAreas.ALL_AREAS, _path));
        Assert.False(world._pLastBakeWasFull);
        Assert.InRange(world._pLastBakeCells, 1, world._pGridCellCount / 10);
        Assert.True(_path._pCornerCount > 2);
        Assert.False(TouchesRect(Corners(_path), -0.5f, -7.5f, 0.5f, 3.5f));

        // A carving blocker over the whole middle tile (a locked tile) cuts the way.
        NavBlocker locked = Wall(0, 0, 15, 15);
        Assert.True(world.CalculatePath(from, to, NavAreas.ALL_AREAS, _path));
        Assert.Equal(NavPath.EStatus.PARTIAL, _path._pStatus);

        locked._pSceneObject.SetActive(false);
        wall._pEnabled = false;
        Assert.True(world.CalculatePath(from, to, NavAreas.ALL_AREAS, _path));
        Assert.Equal(NavPath.EStatus.COMPLETE, _path._pStatus);
        Assert.Equal(2, _path._pCornerCount);
        Assert.False(world._pLastBakeWasFull);
    }

    [Fact]
    public void Moving_a_blocker_rebakes_its_old_and_new_place_and_new_ground_grows_the_grid()
    {
        NavigationWorld world = NavigationWorld.Of(Host._pEngine);
        // A clearance of two cells, so a local bake must reach beyond the cells it marks afresh.
        world._pAgentRadius = 1f;
        Ground(0, 0, 15, 15);
        NavBlocker wall = Wall(0, 0, 15, 1);
        var from = new Vector3(0, 0, -5);
        var to = new Vector3(0, 0, 5);
        Assert.False(Tilezoo.Platform.Navigation.HasCompletePath(from, to, NavAreas.ALL_AREAS, _path));

        wall._pTransform._pPosition = new Vector3(0, 1, 6.5f);
        Assert.True(Tilezoo.Platform.Navigation.HasCompletePath(from, new Vector3(0, 0, 5), NavAreas.ALL_AREAS, _path));
        Assert.False(world._pLastBakeWasFull);

        // A few more local changes, then the grid must read exactly as a full bake of the same scene.
        NavBlocker post = Wall(3, -3, 0.3f, 0.3f, yawDegrees: 30f);
        world.EnsureBaked();
        post._pSize = new Vector3(2, 2, 0.3f);
        world.EnsureBaked();
        Wall(-4, 2, 3, 0.5f)._pEnabled = false;
        world.EnsureBaked();
        Assert.False(world._pLastBakeWasFull);
        byte[] local = (byte[])world._pGrid!._area.Clone();
        world._pAgentRadius = world._pAgentRadius;
        world.EnsureBaked();
        Assert.True(world._pLastBakeWasFull);
        Assert.Equal(local, world._pGrid!._area);

        // A tile unlocking east of the grid: its ground lies beyond the baked grid.
        Assert.False(world.SamplePosition(new Vector3(15, 0, 0), out _, 1f, NavAreas.ALL_AREAS));
        Ground(15, 0, 15, 15);
        Assert.True(Tilezoo.Platform.Navigation.HasCompletePath(from, new Vector3(15, 0, 0), NavAreas.ALL_AREAS, _path));
    }

    [Fact]
    public void Area_mask_cost_and_not_walkable_ground_steer_the_path()
    {
        NavigationWorld world = NavigationWorld.Of(Host._pEngine);
        Ground(0, 0, 20, 20);
        // A patch of area 3 across the direct line, with room to go round it on both sides.
        Ground(0, 0, 12, 4, area: 3);
        var from = new Vector3(0, 0, -8);
        var to = new Vector3(0, 0, 8);

        Assert.True(world.CalculatePath(from, to, NavAreas.ALL_AREAS, _path));
        Assert.Equal(2, _path._pCornerCount);

        // Dear to cross, the patch is walked round, and the smoothing does not cut back across it.
        NavAreas.SetAreaCost(3, 10f);
        Assert.True(world.CalculatePath(from, to, NavAreas.ALL_AREAS, _path));
        Assert.False(TouchesRect(Corners(_path), -6f, -2f, 6f, 2f));

        // Left out of the mask, the same: round it.
        NavAreas.SetAreaCost(3, 1f);
        Assert.True(world.CalculatePath(from, to, NavAreas.WALKABLE_MASK, _path));
        Assert.Equal(NavPath.EStatus.COMPLETE, _path._pStatus);
        Assert.False(TouchesRect(Corners(_path), -6f, -2f, 6f, 2f));

        // Ground marked not walkable across the whole width cuts the way, whatever lies under it.
        Ground(0, 4, 20, 1, area: NavAreas.NOT_WALKABLE);
        Assert.True(world.CalculatePath(from, to, NavAreas.ALL_AREAS, _path));
        Assert.Equal(NavPath.EStatus.PARTIAL, _path._pStatus);
    }

    [Fact]
    public void Bad_input_logs_with_the_tag_and_finds_nothing()
    {
        NavigationWorld world = NavigationWorld.Of(Host._pEngine);
        Ground(0, 0, 10, 10);
        var nan = new Vector3(float.NaN, 0, 0);

        Assert.False(world.CalculatePath(nan, Vector3.Zero, NavAreas.ALL_AREAS, _path));
        Assert.Equal(NavPath.EStatus.INVALID, _path._pStatus);
        Assert.False(world.CalculatePath(Vector3.Zero, new Vector3(0, float.PositiveInfinity, 0), NavAreas.ALL_AREAS, _path));
        Assert.False(world.SamplePosition(nan, out NavHit hit, 1f, NavAreas.ALL_AREAS));
        Assert.False(hit._pHit);
        Assert.False(world.SamplePosition(Vector3.Zero, out _, -1f, NavAreas.ALL_AREAS));
        Assert.False(world.SamplePosition(Vector3.Zero, out _, float.NaN, NavAreas.ALL_AREAS));
        Assert.True(5 == LogCapture._pEntries.Count(e => e.Level == LogLevel.ERROR && e.Message.StartsWith("[NavigationWorld] ", StringComparison.Ordinal)), LogCapture.ToString());
        Assert.Equal(5, LogCapture._pEntries.Count(e => e.Level == LogLevel.ERROR && e.Message.StartsWith("[NavigationWorld] ", StringComparison.Ordinal)));

        // A start off the ground is no path at all, quietly: that is an answer, not an error.
        Assert.False(world.CalculatePath(new Vector3(40, 0, 0), Vector3.Zero, NavAreas.ALL_AREAS, _path));
        Assert.Equal(NavPath.EStatus.INVALID, _path._pStatus);
        Assert.True(world.SamplePosition(new Vector3(40, 0, 0), out hit, float.PositiveInfinity, NavAreas.ALL_AREAS));
        Assert.InRange(hit._pPosition.X, 4.4f, 4.5f);
    }

    [Fact]
    public void Queries_without_a_running_engine_log_and_find_nothing()
    {
        Host.Dispose();
        Assert.False(Tilezoo.Platform.Navigation.SamplePosition(Vector3.Zero, out _, 1f, NavAreas.ALL_AREAS));
        Assert.False(Tilezoo.Platform.Navigation.CalculatePath(Vector3.Zero, Vector3.One, NavAreas.ALL_AREAS, _path));
        Assert.True(LogCapture.Contains(LogLevel.ERROR, "[Navigation] SamplePosition: no engine is running"));
        Assert.True(LogCapture.Contains(LogLevel.ERROR, "[Navigation] CalculatePath: no engine is running"));
    }

    [Fact]
    public void The_nearest_reachable_point_is_the_target_itself_or_the_closest_ground_connected_to_the_start()
    {
        Ground(0, 0, 30, 30);
        Ground(40, 0, 10, 10);
        Pen(8, 8, 8);
        NavigationWorld world = NavigationWorld.Of(Host._pEngine);
        var start = new Vector3(-10, 0, -10);

        Assert.True(world.SampleReachablePosition(start, new Vector3(5, 0, -10), NavAreas.ALL_AREAS, out NavHit open));
        Assert.True(Vector3.Distance(open._pPosition, new Vector3(5, 0, -10)) < 0.3f);
        // Inside the walled pen (walkable, but not from here): the nearest point outside its wall.
        Assert.True(world.SampleReachablePosition(start, new Vector3(8, 0, 8), NavAreas.ALL_AREAS, out NavHit pen));
        Assert.True(world.IsWalkable(pen._pPosition, NavAreas.ALL_AREAS));
        Assert.InRange(pen._pDistance, 4f, 6f);
        // On an island of its own: the edge of the start's ground that faces it.
        Assert.True(world.SampleReachablePosition(start, new Vector3(40, 0, 0), NavAreas.ALL_AREAS, out NavHit island));
        Assert.InRange(island._pPosition.X, 14f, 15.01f);
        Assert.False(world.SampleReachablePosition(new Vector3(100, 0, 100), Vector3.Zero, NavAreas.ALL_AREAS, out _));
    }
}
