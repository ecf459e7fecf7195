/*
 * Follows the game from its start-up scene to a running level, with and without a level bundle in
 * the data folder. One test steps through the start-up sequence itself; the others go through
 * StartZooThroughStartup, and those that use a bundle call WriteBundle first, because the file has
 * to be in place when the level loads. PlayAndFingerprint turns a fixed stretch of play into text,
 * so the built-in zoo and the bundled one can be compared as strings. The remaining tests cover a
 * bundle with a changed table and files that must be refused.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using PondraEngine;
using Tilezoo.Platform;
using Tilezoo.Zoo.Tests.Scenario;

namespace Tilezoo.Zoo.Tests.Startup;

/// <summary>
/// The game's start: the start-up scene with the lasting services, its loading screen, and the level "Zoo"
/// loaded by the scene loader, built in or from a bundle file in the data folder's "Android" folder.
/// </summary>
public sealed class ZooStartupTests : ZooScenarioTest
{
    public ZooStartupTests()
        : base("tilezoo-startup-")
    {
    }

    /// <summary>
    /// Worked out anew at each use, so it follows the current data path.
    /// </summary>
    private string BundlePath => Path.Combine(DeviceFiles._pPersistentDataPath, SceneLoader.PLATFORM_FOLDER, ZooBootstrap.LEVEL_NAME + SceneLoader.BUNDLE_EXTENSION);

    private void WriteBundle(string text)
    {
        // File.WriteAllText does not create missing folders, so the platform folder is made first;
        // a bundle already there is overwritten.
        Directory.CreateDirectory(Path.GetDirectoryName(BundlePath)!);
        File.WriteAllText(BundlePath, text);
    }

    [Fact]
    public void The_start_up_scene_holds_the_services_shows_the_loading_screen_and_its_job_loads_the_zoo()
    {
        Host._pFrameTime = FRAME_TIME;
        ZooBootstrap.RegisterScenes(Host._pEngine);
        Assert.Equal(new[] { SceneList.EMPTY, ZooBootstrap.STARTUP_SCENE, ZooBootstrap.LEVEL_NAME }, Host._pEngine._pSceneList._pNames);
        ZooBootstrap.StartupScene? startup = null;
        // Registers the start-up scene again with a builder that keeps its result, which is how
        // the test reaches the services, the loading screen and the loader. It comes after the
        // name check, which must see the list as RegisterScenes left it.
        Host._pEngine._pSceneList.Add(ZooBootstrap.STARTUP_SCENE, () => startup = ZooBootstrap.BuildStartupScene());
        Host._pEngine.LoadScene(ZooBootstrap.STARTUP_SCENE, ELoadSceneMode.SINGLE);
        // The builder has run by the time LoadScene returns, so this holds before any frame is
        // stepped.
        Assert.NotNull(startup);
        // The single instances live beyond the start-up scene; the level is not there yet.
        Assert.Same(Host._pEngine._pPersistentScene, startup!.Services.Root._pScene);
        Assert.Same(InitialisationFacade._pInstance, startup.Services.Startup);
        Assert.Null(ZooBootstrap._pLevelWorld);

        Assert.True(Host.StepUntil(() => startup.Loading._pIsShowing, 10), "the loading screen shows first");
        // Looked at as soon as the loading screen is up: the level must not have been built ahead
        // of it.
        Assert.Null(ZooBootstrap._pLevelWorld);
        Assert.Equal(InitialisationState.INITIALISING, startup.Loader._pInitialisationState);
        Assert.True(Host.StepUntil(() => ZooBootstrap._pLevelWorld != null, 30), "the loader loads the level");
        ZooWorld world = ZooBootstrap._pLevelWorld!;
        Assert.Equal(ZooBootstrap.LEVEL_NAME, Host._pEngine._pActiveScene._pName);
        Assert.Equal(new[] { ZooBootstrap.LEVEL_NAME }, SceneLoader._sLoadedSceneNames);
        // The level used the start-up scene's services, once each, and brought its own camera.
        Assert.Same(startup.Services.Screens, world.Screens.Facade);
        Assert.Same(startup.Services.Sound, world.Services.Sound);
        Assert.Same(Host._pEngine._pActiveScene, world.Services.MainCamera._pSceneObject._pScene);
        Assert.Single(All<ScreenFacade>());
        Assert.Single(All<InitialisationFacade>());
        Assert.Single(All<EventSystem>());
        // The loading screen goes once the level is there; the HUD comes in its own time.
        Assert.True(Host.StepUntil(() => !startup.Loading._pIsShowing, 10), "the loading screen goes with the level loaded");
        Assert.True(Host.StepUntil(() => world.Screens.Game._pIsShowing && InitialisationFacade._pInstance!._pHasFinished, 600), "the HUD comes");
        // Being hidden is not enough; the loading screen must also be out of the main flow's
        // history.
        Assert.DoesNotContain(startup.Loading, Facades<ScreenFacade>.Instance!._pMainScreenFlow!._pScreenHistory);
        Assert.Equal(InitialisationState.FINISHED, startup.Loader._pInitialisationState);
        // This test writes no bundle file, so the level is the built-in one and no bundle may be
        // held.
        Assert.Empty(LevelBundle._pLoadedBundles);
    }

    private List<T> All<T>() where T : class
    {
        var list = new List<T>();
        Host._pEngine.FindObjectsOfType(list, true);
        return list;
    }

    /// <summary>Buys the first tile and the zebra pen by drag alone, then lets the zoo run; what it comes to.</summary>
    private string PlayAndFingerprint()
    {
        StartZooThroughStartup();
        Tile ftue = TileById(ZooTable.FTUE_TILE_1);
        Tile zebra = TileById(ZooTable.ZEBRA_PEN);
        HoldDrag("walk north into FTUE_TILE_1", Vector3.UnitZ, () => ftue._pIsUnlocked, 60 * 10);
        Host.Step(60);
        WalkTo("to the tile west of the zebra pen", 0.5f, ZooRoutes.TO_ZEBRA_PEN_TILE);
        HoldDrag("into ZEBRA_PEN", Vector3.UnitX, () => zebra._pIsUnlocked, 60 * 10);
        // Steering ends before the long run of 1200 steps, so what follows is the zoo's own doing.
        ReleasePointer();
        Host.Step(60 * 20);
        CultureInfo c = CultureInfo.InvariantCulture;
        var s = new StringBuilder();
        // Positions are rounded, three decimals for the keeper and two for visitors, so smaller
        // drifts go unseen: 1.2341 and 1.2344 both read 1.234.
        s.Append(c, $"coins {GameManager._pCoins}; keeper {Keeper._pTransform._pPosition:F3}\n");
        foreach (Tile t in World.Tiles) s.Append(t._pIsUnlocked ? '1' : '0');
        s.Append('\n');
        foreach (Pen p in World.Pens) s.Append(c, $"{p._pAnimalName} open {p._pIsUnlocked} poop {p._pAllPoop.Count}\n");
        // Visitors are written in list order, so the same visitors in another order count as a
        // difference.
        foreach (Visitor v in Visitor._pActiveVisitors) s.Append(c, $"visitor {v._pState} {v._pTransform._pPosition:F2}\n");
        return s.ToString();
    }

    [Fact]
    public void The_zoo_from_a_bundle_file_plays_the_same_as_the_built_in_one()
    {
        string builtIn = PlayAndFingerprint();
        // Proves that the drags really opened the pen; otherwise two runs that both got nowhere
        // would compare as equal.
        Assert.Contains("Zebra open True", builtIn);
        Assert.False(LogCapture.Contains(LogLevel.INFO, "[ZooBootstrap] The zoo is built from a level bundle"));

        RestartWith(() => { });
        // Drops the first run's progress, so the second run also has to buy its tiles from the
        // starting balance.
        ZooNewGame.ClearSave();
        WriteBundle(ZooBootstrap.WriteLevelBundle(ZooTable.Create()));
        string fromBundle = PlayAndFingerprint();
        Assert.True(LogCapture.Contains(LogLevel.INFO, "[ZooBootstrap] The zoo is built from a level bundle"));
        // The bundle was read and let go; nothing came from the built-in table.
        Assert.Empty(LevelBundle._pLoadedBundles);
        // The match is exact, down to visitor states and poop counts, so it depends on the
        // simulation repeating itself from the same start.
        Assert.Equal(builtIn, fromBundle);
    }

    [Fact]
    public void A_bundle_s_own_table_is_the_zoo_that_loads_and_a_new_game_builds_it_again()
    {
        ZooLayout shipped = ZooTable.Create();
        // The 777 is a marker: finding it in both the coins and the layout shows that the bundle's
        // table was used.
        ZooLayout rich = shipped with { _pStartCoins = 777 };
        WriteBundle(ZooBootstrap.WriteLevelBundle(rich));
        StartZooThroughStartup();
        Assert.Equal(777, GameManager._pCoins);
        Assert.Equal(777, World.Layout._pStartCoins);

        // Moves the balance away from 777, so seeing 777 again after the new game cannot be the
        // old coins carried over.
        GameManager._coins = 5f;
        Assert.True(ZooNewGame.Request());
        Host.Step();
        // World still holds the zoo from before the request, so the wait ends when the level world
        // is replaced, and the new zoo is read from _pLevelWorld.
        Assert.True(Host.StepUntil(() => ZooBootstrap._pLevelWorld != World, 5));
        Assert.Equal(777, ZooBootstrap._pLevelWorld!.Layout._pStartCoins);
        // The new world can exist before the game manager is ready, so the coins are read only
        // after this wait.
        Assert.True(Host.StepUntil(() => GameManager._pIsInitialised, 60));
        Assert.Equal(777, GameManager._pCoins);
        // The rebuilt level must not be listed a second time.
        Assert.Equal(new[] { ZooBootstrap.LEVEL_NAME }, SceneLoader._sLoadedSceneNames);
    }

    /// <summary>
    /// Each row pairs a file's text with a piece of the error it must cause. The last row is well
    /// formed and reads without trouble, but its -5 start coins break a rule of the table.
    /// </summary>
    public static TheoryData<string, string> NotLevels => new()
    {
        { "\u0089PNG\r\n not a level at all", "its first line is not \"tilezoo-bundle 1\"" },
        { LevelBundle.Write(ZooBootstrap.LEVEL_NAME, ZooLayoutText.CONTENT_KIND, "{ \"_pStartCoins\": 100"), "the zoo's table does not read" },
        { LevelBundle.Write(ZooBootstrap.LEVEL_NAME, "sandbox", "{}"), "no reader knows content \"sandbox\"" },
        { LevelBundle.Write("Sandbox", ZooLayoutText.CONTENT_KIND, ZooLayoutText.Write(ZooTable.Create())), "holds scene \"Sandbox\", not \"Zoo\"" },
        { ZooBootstrap.WriteLevelBundle(ZooTable.Create() with { _pStartCoins = -5 }), "the zoo's table breaks a rule" },
    };

    [Theory]
    [MemberData(nameof(NotLevels))]
    public void A_bundle_file_that_is_not_a_level_fails_with_one_clear_error_and_the_built_in_zoo_loads(string text, string reason)
    {
        WriteBundle(text);
        StartZooThroughStartup();
        List<LogEntry> errors = LogCapture._pEntries.Where(e => e.Level == LogLevel.ERROR).ToList();
        // Exactly one: falling back to the built-in zoo must not add errors of its own.
        Assert.Single(errors);
        Assert.Contains(BundlePath, errors[0].Message);
        Assert.Contains(reason, errors[0].Message);
        Assert.EndsWith("; loading the built-in \"Zoo\"", errors[0].Message);
        // The built-in balance shows that nothing of the refused file reached the game, such as
        // the -5 coins of the last row.
        Assert.Equal(ZooTable.Create()._pStartCoins, GameManager._pCoins);
        Assert.Equal(ZooBootstrap.LEVEL_NAME, Host._pEngine._pActiveScene._pName);
        // The file is left as it was for whoever put it there.
        Assert.Equal(text, File.ReadAllText(BundlePath));
    }
}
