/*
 * Checks raycasts and sphere overlaps against a lane of three boxes along +z, varying layer mask,
 * trigger handling, reach and buffer size. The boxes are 1 deep, so their near faces lie half a
 * unit before their centres, and expected distances come from that. Other cases cover colliders
 * that moved or were disabled, and bad arguments, which must log an error and report nothing
 * found.
 */
using System.Numerics;

namespace Tilezoo.Platform.Tests.PhysicsTests;

public sealed class QueryTests : PhysicsTest
{
    /// <summary>
    /// Masks hold one bit per layer, so a layer number has to be shifted before it is passed to a
    /// query.
    /// </summary>
    private const int TILE_MASK = 1 << Layers.TILE;

    // Along +z from the origin: a trigger on the tile layer at z 3, a solid box on the tile layer at z 6
    // and a solid box on the default layer at z 9.
    private void BuildLane()
    {
        Box("zone", new Vector3(0f, 0f, 3f), new Vector3(2f, 2f, 1f), trigger: true, layer: Layers.TILE);
        Box("tile", new Vector3(0f, 0f, 6f), new Vector3(2f, 2f, 1f), layer: Layers.TILE);
        Box("rock", new Vector3(0f, 0f, 9f), new Vector3(2f, 2f, 1f));
    }

    [Theory]
    [InlineData(Layers.ALL, true, "zone", 2.5f)]
    [InlineData(Layers.ALL, false, "tile", 5.5f)]
    [InlineData(TILE_MASK, true, "zone", 2.5f)]
    [InlineData(TILE_MASK, false, "tile", 5.5f)]
    [InlineData(1 << Layers.DEFAULT, true, "rock", 8.5f)]
    [InlineData(1 << Layers.POOP, true, null, 0f)]
    public void Ray_sees_the_nearest_collider_on_the_mask_with_or_without_triggers(int mask, bool triggers, string? expected, float distance)
    {
        BuildLane();
        // The direction has length 2 on purpose: distances must come back in world units, 2.5 for
        // the zone and not 1.25.
        bool found = Physics.Raycast(Vector3.Zero, new Vector3(0f, 0f, 2f), out RaycastHit hit, 100f, mask, triggers);
        Assert.Equal(expected != null, found);
        // With no hit expected, the hit data has nothing to check.
        if (expected == null) return;
        Assert.Equal(expected, hit._pCollider._pName);
        Assert.Equal(distance, hit._pDistance, 3);
        Assert.Equal(new Vector3(0f, 0f, distance), hit._pPoint);
        Assert.Equal(-Vector3.UnitZ, hit._pNormal);
    }

    [Fact]
    public void Ray_ignores_a_collider_it_starts_inside_and_stops_at_its_distance()
    {
        BuildLane();
        // From inside the trigger zone the ray goes on to the solid tile, as the keeper's ray goes from its own tile to the next.
        Assert.True(Physics.Raycast(new Vector3(0f, 0f, 3f), Vector3.UnitZ, out RaycastHit hit, 10f, TILE_MASK, true));
        Assert.Equal("tile", hit._pCollider._pName);
        // The nearest face is at 2.5, just beyond a reach of 2.
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 2f));
    }

    [Fact]
    public void Ray_sees_colliders_where_their_objects_moved_and_not_disabled_ones()
    {
        BoxCollider box = Box("box", Vector3.Zero, Vector3.One);
        box._pTransform._pPosition = new Vector3(0f, 0f, 5f);
        // The step lets physics pick up the moved transform before the query. Disabling the
        // collider below takes effect without one.
        Host.Step();
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out RaycastHit hit));
        Assert.Equal(4.5f, hit._pDistance, 3);

        box._pEnabled = false;
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
    }

    [Fact]
    public void Overlap_sphere_fills_the_callers_buffer_in_a_stable_order()
    {
        BuildLane();
        Box("far", new Vector3(50f, 0f, 0f), Vector3.One);
        var buffer = new Collider[8];
        // The sphere spans z 2 to 10 and so touches all three lane boxes, but not the one at x =
        // 50.
        int n = Physics.OverlapSphereNonAlloc(new Vector3(0f, 0f, 6f), 4f, buffer);
        // Only the first n slots are read, as the buffer is larger than the result. The order
        // matches creation, not distance from the centre, which would put the tile first.
        Assert.Equal(new[] { "zone", "tile", "rock" }, buffer.Take(n).Select(c => c._pName));

        Assert.Equal(2, Physics.OverlapSphereNonAlloc(new Vector3(0f, 0f, 6f), 4f, buffer, Layers.ALL, includeTriggers: false));
        // The mask drops the rock and the trigger setting drops the zone, which leaves the tile.
        Assert.Equal(1, Physics.OverlapSphereNonAlloc(new Vector3(0f, 0f, 6f), 4f, buffer, TILE_MASK, includeTriggers: false));
        var small = new Collider[1];
        // Three colliders match but one slot exists. The return value is the number written, so it
        // never exceeds the buffer's length.
        Assert.Equal(1, Physics.OverlapSphereNonAlloc(new Vector3(0f, 0f, 6f), 4f, small));
        Assert.Equal(0, Physics.OverlapSphereNonAlloc(new Vector3(20f, 0f, 0f), 1f, buffer));
    }

    [Fact]
    public void Bad_query_input_logs_and_finds_nothing()
    {
        // The lane lies along +z, so the NaN origin below is not missing merely because nothing is
        // there.
        BuildLane();
        Assert.False(Physics.Raycast(new Vector3(float.NaN, 0f, 0f), Vector3.UnitZ, out _));
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.Zero, out _));
        Assert.False(Physics.Raycast(Vector3.Zero, new Vector3(0f, float.PositiveInfinity, 0f), out _));
        Assert.Equal(0, Physics.OverlapSphereNonAlloc(Vector3.Zero, float.NaN, new Collider[4]));
        // A null buffer is logged and gives 0, with no exception.
        Assert.Equal(0, Physics.OverlapSphereNonAlloc(Vector3.Zero, 1f, null!));
        // Five bad calls, one error each.
        Assert.Equal(5, LogCapture.Count(LogLevel.ERROR));
        Assert.All(LogCapture._pEntries, e => Assert.StartsWith("[PhysicsWorld] ", e.Message));
    }
}
