/*
 * Checks the fully unlocked zoo as a starting save and the camera that frames the whole land. Both
 * rest on Build, which loads the scene, optionally seeds the save and adds the overview, and steps
 * the host until the game manager is initialised. The tests then compare the built world, the
 * saved keys or the projected land corners with the layout they passed in.
 */
using System.Numerics;
using PondraEngine;
using PondraEngine.SaveData;
using Tilezoo.Platform;

namespace Tilezoo.Zoo.Tests.World;

/// <summary>The full zoo written into a new game's save, and the camera that shows the whole zoo.</summary>
public sealed class ZooFullStateTests : DataFolderTest
{
    public ZooFullStateTests() : base("tilezoo-fullzoo-")
    {
        Host._pFrameTime = 1f / 60f;
    }

    private ZooWorld Build(ZooLayout layout, bool seed, bool overview = false)
    {
        ZooWorld? world = null;
        Host._pEngine.LoadScene("Zoo", () =>
        {
            // Seeding comes before BuildZoo so that the full state is already in the save when the
            // zoo is built from it.
            if (seed) ZooFullState.SeedIfNewGame(layout);
            world = ZooBootstrap.BuildZoo(layout);
            if (overview) ZooOverview.Add(world);
        });
        Assert.True(Host.StepUntil(() => GameManager._pIsInitialised, 600));
        return world!;
    }

    [Fact]
    public void A_seeded_new_game_opens_with_every_tile_animal_and_cleaner_and_lets_in_the_whole_crowd()
    {
        ZooLayout layout = ZooFullState.WithCrowd(ZooTable.Create());
        ZooWorld world = Build(layout, seed: true);

        Assert.All(world.Tiles, t => Assert.True(t._pIsUnlocked, t._pName));
        Assert.All(world.Pens, p => Assert.True(p._pIsMaxLevel, p._pAnimalName));
        Assert.All(world.Cleaners, c => Assert.True(c._pIsUnlocked, c._pName));
        Assert.Equal(ZooFullState.COINS, GameManager._pCoins);
        // One wave brings the whole crowd, and the pool holds it without growing.
        Assert.True(Host.StepUntil(() => Visitor._pActiveVisitors.Count == ZooFullState.CROWD, 60 * 30));
        PrefabPool pool = world.Pools._visitorPool!;
        // The first check shows the pool began at least as large as the layout asks; the second,
        // that its size still equals that starting count with the whole crowd in.
        Assert.InRange(pool._pOrigInstanceCount, layout._pVisitors._pPoolSize, int.MaxValue);
        Assert.Equal(pool._pOrigInstanceCount, pool._pPoolSize);
    }

    [Fact]
    public void A_saved_game_is_never_overwritten_by_the_full_zoo()
    {
        ZooLayout layout = ZooTable.Create();
        // One stored coin value is enough to make this a game in progress: seeding returns false,
        // the 7 stays, and no tile or cleaner key appears.
        SaveDataFacade.SetInt(GlobalDefines.SK_COINS, 7);
        Assert.False(ZooFullState.SeedIfNewGame(layout));
        Assert.Equal(7, SaveDataFacade.GetInt(GlobalDefines.SK_COINS, 0));
        Assert.All(layout._pTiles, t => Assert.False(SaveDataFacade.HasKey(ZooTable.TileSaveKey(t) + ZooTable.TILE_UNLOCKED_SUFFIX)));
        Assert.All(layout._pCleaners, c => Assert.False(SaveDataFacade.HasKey(ZooTable.CleanerSaveKey(c))));
    }

    [Theory]
    [InlineData(720f, 1280f)]
    [InlineData(1280f, 720f)]
    public void The_overview_keeps_every_corner_of_the_land_on_screen_whatever_camera_the_game_asks_for(float width, float height)
    {
        Camera._pScreenSize = new Vector2(width, height);
        ZooLayout layout = ZooTable.Create();
        ZooWorld world = Build(layout, seed: false, overview: true);
        // Cell positions are cell centres, so half a tile is taken off or added to reach the outer
        // edge of the land.
        Vector3 min = ZooTable.CellWorldPosition(layout._pGridMin) - new Vector3(ZooTable.TILE_HALF, 0f, ZooTable.TILE_HALF);
        Vector3 max = ZooTable.CellWorldPosition(layout._pGridMax) + new Vector3(ZooTable.TILE_HALF, 0f, ZooTable.TILE_HALF);
        Vector3[] corners = { min, new(min.X, 0f, max.Z), max, new(max.X, 0f, min.Z) };

        foreach (GameManager.ECamera mode in new[] { GameManager.ECamera.FOLLOW, GameManager.ECamera.PEN })
        {
            GameManager.SwitchCamera(mode, world.Pens[0]);
            // The steps give the requested camera time to take over, so a mode that displaced the
            // overview would show up here.
            Host.Step(120);
            Camera cam = Camera._pMain!;
            foreach (Vector3 corner in corners)
            {
                Vector3 p = cam.WorldToScreenPoint(corner);
                // Z must be positive because a point behind the camera can still project to X and
                // Y values inside the screen.
                Assert.True(p.Z > 0f && p.X >= 0f && p.X <= width && p.Y >= 0f && p.Y <= height, mode + ": corner " + corner + " is at " + p);
            }
        }
    }
}
