using System.Numerics;
using static Tilezoo.Platform.Tests.Navigation.NavTestScene;

namespace Tilezoo.Platform.Tests.Navigation;

/// <summary>
/// The open room round the grid's cells, and the promise a line of sight makes with it: a walker pushed
/// less than the room from a line it saw along still sees the line's end, without looking.
/// </summary>
public sealed class NavGridRoomTests : EngineTest
{
    [Fact]
    public void Room_is_the_distance_to_the_nearest_cell_not_wholly_open_and_follows_a_rebake()
    {
        NavigationWorld world = NavigationWorld.Of(Host._pEngine);
        world._pCellSize = 0.5f;
        Ground(0, 0, 16, 12);
        // An L of walls.
        Wall(-2, 1, 6, 0.5f);
        Wall(1, -2, 0.5f, 5);
        world.EnsureBaked();
        AssertRoomAsCounted(world._pGrid!);

        NavBlocker post = Wall(4, 3, 1, 1);
        world.EnsureBaked();
        Assert.False(world._pLastBakeWasFull);
        AssertRoomAsCounted(world._pGrid!);

        post._pEnabled = false;
        world.EnsureBaked();
        AssertRoomAsCounted(world._pGrid!);
    }

    [Fact]
    public void Any_walk_within_the_room_of_a_seen_line_sees_its_end_too()
    {
        NavigationWorld world = NavigationWorld.Of(Host._pEngine);
        world._pCellSize = 0.5f;
        Ground(0, 0, 30, 30);
        Pen(-5, -5, 6);
        Wall(6, 2, 1, 12);
        Wall(-2, 8, 9, 1, yawDegrees: 35f);
        world.EnsureBaked();
        NavGrid grid = world._pGrid!;

        var rng = new Random(7);
        int seen = 0, roomy = 0;
        for (int t = 0; t < 3000; t++)
        {
            Vector3 a = RandomPoint(rng, 14f), b = RandomPoint(rng, 14f);
            if (!world.LineOfSightWithRoom(a, b, NavAreas.ALL_AREAS, out float room)) continue;
            seen++;
            Assert.True(grid.LineOfSight(a, b, NavAreas.ALL_AREAS), "room given where there is no sight");
            if (room <= 0f) continue;
            roomy++;
            for (int k = 0; k < 8; k++)
            {
                // Anywhere on the line, moved less than the room in any direction.
                Vector3 on = Vector3.Lerp(a, b, (float)rng.NextDouble());
                float angle = (float)(rng.NextDouble() * Math.Tau), reach = room * (float)rng.NextDouble() * 0.999f;
                Vector3 from = on + new Vector3(MathF.Cos(angle) * reach, 0f, MathF.Sin(angle) * reach);
                Assert.True(grid.LineOfSight(from, b, NavAreas.ALL_AREAS),
                    "from " + from + " (" + reach + " off the line " + a + " to " + b + ", room " + room + ") the end is out of sight");
            }
        }
        // Enough of both kinds to mean something.
        Assert.True(seen > 500 && roomy > 200, seen + " lines seen, " + roomy + " with room");
    }

    [Fact]
    public void A_masks_first_look_after_a_push_allocates_nothing_once_it_has_been_searched()
    {
        NavigationWorld world = NavigationWorld.Of(Host._pEngine);
        Ground(0, 0, 30, 30);
        Wall(0, 0, 4, 4);
        world.EnsureBaked();
        NavGrid grid = world._pGrid!;
        // A search with the mask (a character's first plan), and only long after, its first push.
        grid.OpenDirections(NavAreas.WALKABLE_MASK);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.True(world.LineOfSightWithRoom(new Vector3(-10, 0, -10), new Vector3(-10, 0, 10), NavAreas.WALKABLE_MASK, out float room));
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(room > 1f);
    }

    private static Vector3 RandomPoint(Random rng, float half) =>
        new((float)((rng.NextDouble() * 2 - 1) * half), 0f, (float)((rng.NextDouble() * 2 - 1) * half));

    /// <summary>Every cell's room against the nearest cell not wholly open, counted out the slow way.</summary>
    private static void AssertRoomAsCounted(NavGrid grid)
    {
        byte[] open = grid.OpenDirections(NavAreas.ALL_AREAS);
        byte[] room = grid.Room(NavAreas.ALL_AREAS);
        int w = grid._width, d = grid._depth;
        for (int z = 0; z < d; z++)
        {
            for (int x = 0; x < w; x++)
            {
                // Beyond the grid nothing is open: the nearest such cell is at most the border's distance away.
                int nearest = Math.Min(Math.Min(x + 1, z + 1), Math.Min(w - x, d - z));
                for (int j = 0; j < grid._pCellCount; j++)
                {
                    if (open[j] == 0xFF) continue;
                    int jz = j / w, jx = j - (jz * w);
                    nearest = Math.Min(nearest, Math.Max(Math.Abs(jx - x), Math.Abs(jz - z)));
                }
                Assert.True(nearest == room[grid.Index(x, z)], "cell " + x + ", " + z + ": room " + room[grid.Index(x, z)] + ", counted " + nearest);
            }
        }
    }
}
