using PondraEngine.SaveData;
using Tilezoo.Platform;

namespace Tilezoo.Zoo.Tests.Bot;

/// <summary>
/// The bot plays the shipped zoo through the player's input, headless: through the tutorial, from a
/// restart at each of its stages, from a save halfway to the end, and twice with one seed to the same world.
/// Any error line fails a test (the soft-lock watchdog writes one).
/// </summary>
public sealed class ZooBotTests : BotTest
{
    /// <summary>The bot's whole game takes 42 to 47 game minutes from seed to seed (the economy aims at 30 to 60; bench/ economy measures it); the halfway run gets room for that spread.</summary>
    public const float MAX_GAME_MINUTES = 54f;

    [Fact]
    public void From_a_new_game_the_bot_finishes_the_tutorial_then_buys_on()
    {
        StartZoo(ZooBotRun.EUntil.TUTORIAL);
        PlayToGoal(3f);
        Assert.Equal(FtueController.STAGE_FINISHED, SaveDataFacade.GetInt(FtueController.SAVE_KEY, -1));
        Assert.InRange(Run._pTutorialAt, 10.0, 90.0);
        int tiles = UnlockedTiles();
        float tutorialCoins = GameManager._coins;

        // On past the tutorial: the coins go into land and the zebras' next level.
        Run.Dispose();
        StartRun(ZooBotRun.EUntil.MINUTES, 5f);
        PlayToGoal(6f);
        Assert.True(UnlockedTiles() >= tiles + 5, "bought only " + (UnlockedTiles() - tiles) + " tiles in 5 game minutes: " + Run.Summary());
        Assert.True(Run._pBot._pSteering._pClicks > 0 && tutorialCoins >= 0f);
    }

    [Fact]
    public void Over_a_window_host_that_reads_the_real_mouse_into_the_input_every_frame_the_bot_still_plays()
    {
        StartZoo(ZooBotRun.EUntil.TUTORIAL);
        int frames = (int)(3f * 60f / FRAME_TIME);
        for (int i = 0; i < frames && !Run._pIsOver; i++)
        {
            // As the desktop host does before the bot's turn: an idle mouse, button up, in a corner.
            RawInput._pPointerDown = false;
            RawInput._pPointerPosition = new System.Numerics.Vector2(3f, 5f);
            Run.Tick();
            Host.Step();
        }
        Assert.True(Run._pEnd == ZooBotRun.EEnd.REACHED, "the tutorial was not played through: " + Run.Summary() + "; doing " + Run._pBot.Describe());
    }

    public static TheoryData<int> TutorialStages => new() { FtueController.STAGE_ZEBRA_TILE, FtueController.STAGE_ENTRANCE, FtueController.STAGE_CLEANING, FtueController.STAGE_UPGRADE };

    [Theory]
    [MemberData(nameof(TutorialStages))]
    public void Restarted_at_a_tutorial_stage_the_bot_finishes_the_tutorial_and_plays_on(int stage)
    {
        StartZoo(ZooBotRun.EUntil.TUTORIAL);
        FtueController ftue = Host._pEngine.FindObjectOfType<FtueController>(true)!;
        Play(() => ftue._pStage >= stage, 3f);
        // A moment into the stage, then the game closes (which saves) and starts again.
        Play(1f / 60f);
        Assert.Equal(stage, ftue._pStage);
        RestartZoo(ZooBotRun.EUntil.TUTORIAL);
        Assert.Equal(stage, SaveDataFacade.GetInt(FtueController.SAVE_KEY, -1));
        PlayToGoal(4f);

        int tiles = UnlockedTiles();
        Run.Dispose();
        StartRun(ZooBotRun.EUntil.MINUTES, 1f);
        PlayToGoal(2f);
        Assert.True(UnlockedTiles() > tiles, "nothing bought after the tutorial: " + Run.Summary());
    }

    [Fact]
    public void From_a_save_taken_halfway_the_bot_buys_the_whole_zoo()
    {
        // Halfway as the bot gets there: half of the zoo's prices spent its way, the coins gone.
        ZooLayout layout = ZooTable.Create();
        int bought = SeedHalfway(layout);
        SaveDataFacade.Save();
        NewRun();
        StartZoo();
        Host.StepUntil(() => GameManager._pIsInitialised, 600);
        Assert.Equal(bought, UnlockedTiles());
        PlayToGoal(MAX_GAME_MINUTES / 2f + 5f);

        Assert.True(BotTargets.IsZooFinished());
        Assert.All(World.Pens, p => Assert.True(p._pIsMaxLevel, p._pAnimalName + " at level " + p._pLevel));
        Assert.All(World.Cleaners, c => Assert.True(c._pIsUnlocked, c._pName + " not hired"));
    }

    /// <summary>
    /// Writes a save halfway through the zoo, bought the bot's way (the cheapest offer next to open land
    /// first, what earns ranked at <see cref="ZooBot.INCOME_WEIGHT"/> of its price) until half of all the
    /// zoo's prices are spent; returns how many tiles it has open.
    /// </summary>
    private static int SeedHalfway(ZooLayout layout)
    {
        var open = new HashSet<TileEntry>(layout._pTiles.Where(t => t._pCost == 0 && !t._pHasMaster));
        var levels = layout._pPens.ToDictionary(p => p, p => p._pStartLevel);
        var hired = new HashSet<CleanerEntry>();
        long all = layout._pTiles.Sum(t => (long)t._pCost) + layout._pPens.Sum(p => p._pUpgradeCosts.Skip(p._pStartLevel).Sum()) + layout._pCleaners.Sum(c => c._pCost);
        long spent = 0;
        while (spent < all / 2)
        {
            var offers = new List<(float Rank, int Cost, Action Buy)>();
            foreach (TileEntry t in layout._pTiles)
            {
                if (t._pHasMaster || open.Contains(t) || !open.Any(o => Math.Abs(o._pGridX - t._pGridX) + Math.Abs(o._pGridZ - t._pGridZ) == 1)) continue;
                bool pen = ZooTable.PenOnTile(layout, t._pId) != null;
                offers.Add((pen ? t._pCost * ZooBot.INCOME_WEIGHT : t._pCost, t._pCost, () =>
                {
                    open.Add(t);
                    foreach (TileEntry f in layout._pTiles.Where(f => t._pId.Length > 0 && f._pMasterId == t._pId)) open.Add(f);
                }));
            }
            foreach (PenEntry p in layout._pPens)
            {
                if (!open.Any(t => t._pId == p._pTileId) || levels[p] >= p._pAnimals.Length) continue;
                int cost = p._pUpgradeCosts[levels[p]];
                offers.Add((cost * ZooBot.INCOME_WEIGHT, cost, () => levels[p]++));
            }
            foreach (CleanerEntry c in layout._pCleaners.Where(c => !hired.Contains(c))) offers.Add((c._pCost * ZooBot.INCOME_WEIGHT, c._pCost, () => hired.Add(c)));
            var best = offers.OrderBy(o => o.Rank).First();
            best.Buy();
            spent += best.Cost;
        }
        foreach (TileEntry t in open)
        {
            string key = ZooTable.TileSaveKey(t);
            SaveDataFacade.SetBool(key + ZooTable.TILE_UNLOCKED_SUFFIX, true);
            SaveDataFacade.SetInt(key + ZooTable.TILE_COST_SUFFIX, 0);
        }
        foreach ((PenEntry pen, int level) in levels)
        {
            for (int i = 0; i < level; i++) SaveDataFacade.SetBool(ZooTable.AnimalSaveKey(layout, pen, pen._pAnimals[i]), true);
        }
        foreach (CleanerEntry c in hired) SaveDataFacade.SetBool(ZooTable.CleanerSaveKey(c), true);
        SaveDataFacade.SetInt(GlobalDefines.SK_COINS, 0);
        SaveDataFacade.SetInt(FtueController.SAVE_KEY, FtueController.STAGE_FINISHED);
        return open.Count;
    }

    [Fact]
    public void Two_runs_with_one_seed_end_in_one_hash_of_the_world()
    {
        const ulong SEED = 77;
        // Past the first droppings, visitors and hires of nothing yet: every kind of body has moved.
        StartZoo(ZooBotRun.EUntil.MINUTES, 2.5f, SEED);
        PlayToGoal(3f);
        Assert.True(ZooWorldHash.TryCompute(out ulong first));
        string summary = Run.Summary();

        RestartFresh(SEED, 2.5f);
        PlayToGoal(3f);
        Assert.True(ZooWorldHash.TryCompute(out ulong second));
        Assert.Equal(summary, Run.Summary());
        Assert.Equal(first, second);

        // Another seed is another game.
        RestartFresh(SEED + 1, 2.5f);
        PlayToGoal(3f);
        Assert.True(ZooWorldHash.TryCompute(out ulong other));
        Assert.NotEqual(first, other);
    }

    [Fact]
    public void A_save_taken_mid_run_loads_as_it_was_saved_and_every_load_of_it_plays_on_the_same_way()
    {
        const ulong SEED = 9;
        StartZoo(ZooBotRun.EUntil.MINUTES, 3f, SEED);
        PlayToGoal(4f);
        RawInput._pPointerDown = false;
        Host.Step();
        string saved = ZooWorldHash.DescribeSaved();
        Run.Dispose();
        // Closing saves; a copy of the folder is the same save for a second load.
        AppLifecycle.RaiseQuit();
        NewRun();
        string copy = Folder + "-copy";
        CopyFolder(Folder, copy);
        try
        {
            StartZoo(ZooBotRun.EUntil.MINUTES, 2f, SEED);
            Host.StepUntil(() => GameManager._pIsInitialised, 600);
            Assert.Equal(saved, ZooWorldHash.DescribeSaved());
            PlayToGoal(3f);
            Assert.True(ZooWorldHash.TryCompute(out ulong first));
            string summary = Run.Summary();

            Run.Dispose();
            Run = null!;
            NewRun();
            DataPaths.SetRoot(copy);
            StartZoo(ZooBotRun.EUntil.MINUTES, 2f, SEED);
            Host.StepUntil(() => GameManager._pIsInitialised, 600);
            Assert.Equal(saved, ZooWorldHash.DescribeSaved());
            PlayToGoal(3f);
            Assert.True(ZooWorldHash.TryCompute(out ulong second));
            Assert.Equal(summary, Run.Summary());
            Assert.Equal(first, second);
        }
        finally
        {
            Run?.Dispose();
            Run = null!;
            NewRun();
            if (Directory.Exists(copy)) Directory.Delete(copy, true);
        }
    }

    private void RestartFresh(ulong seed, float minutes)
    {
        Run.Dispose();
        Run = null!;
        NewRun();
        SaveDataFacade.DeleteAll();
        SaveDataFacade.Save();
        StartZoo(ZooBotRun.EUntil.MINUTES, minutes, seed);
    }

    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (string file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)), true);
    }

    private int UnlockedTiles() => World.Tiles.Count(t => t._pIsUnlocked);
}
