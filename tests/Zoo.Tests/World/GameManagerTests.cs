/*
 * Drives the zoo manager's coin balance, saved state, start-up job, tile and pen queries and
 * cameras through a stepped engine host, and reads the results back mostly from GameManager's
 * static members. Tests that need a running zoo first build tiles, pens and cameras, add the
 * manager, and then call StartZoo, which only steps the host until the manager reports itself
 * initialised. Coin tests put a fake ICoinFlights in _coinFlightsOverride before sending coins, so
 * icons land only when the test calls LandAll. Save tests write through SaveDataFacade and use
 * Restart to begin a new run on the data saved by the last one.
 */
using System.Numerics;
using PondraEngine;
using PondraEngine.SaveData;
using Tilezoo.Platform;

namespace Tilezoo.Zoo.Tests.World;

public sealed class GameManagerTests : WorldTest
{
    // ---- coins ---------------------------------------------------------------------------------

    [Fact]
    public void New_game_starts_with_the_start_coins_and_a_fractional_balance_saves_whole_coins()
    {
        AddManager(startCoins: 120);
        StartZoo();
        Assert.Equal(120, GameManager._pCoins);

        // 120 - 110.5 leaves 9.5: the whole-coin property shows 9 while the float field keeps the
        // half until the save drops it.
        GameManager.AddCoins(-110.5f);
        Assert.Equal(9, GameManager._pCoins);
        SaveDataFacade.Save();
        Restart();

        // The same start coins are offered again, so a run that ignored the save would show 120.
        // Exactly 9f, not 9.5f, proves that the whole number was stored.
        AddManager(startCoins: 120);
        StartZoo();
        Assert.Equal(9f, GameManager._coins);
    }

    [Fact]
    public void Adding_coins_raises_the_change_and_plays_one_coin_sound_and_deducting_is_silent()
    {
        SoundFacade sound = new SceneObject("Sound").AddComponent<SoundFacade>(ZooSoundBank.RegisterWith);
        // One step lets the sound facade start, so that its one-shot pool exists before the first
        // coin sound.
        Host.Step();
        int changes = 0;
        GameManager._OnCoinValueChanged += () => changes++;

        GameManager.AddCoins(5);
        Assert.Equal(1, sound._pOneShotPool!._pUsedCount);
        GameManager.DeductCoins(7);
        // The sound of AddCoins still occupies its slot, so a count that stays at 1 means the
        // deduction played nothing.
        Assert.Equal(1, sound._pOneShotPool!._pUsedCount);

        Assert.Equal(2, changes);
        // No manager exists here, so the balance starts at 0: 0 + 5 - 7 = -2. DeductCoins does not
        // stop at zero.
        Assert.Equal(-2, GameManager._pCoins);
    }

    /// <summary>
    /// Each row is amount, icon limit and expected share per icon. There are never more icons than
    /// coins, and the remainder goes one coin each to the first icons: 25 over 10 is 2 each with 5
    /// left, so five 3s and five 2s. An amount of 0 sends no icon, and a limit of 0 still sends one
    /// icon with the whole amount.
    /// </summary>
    public static TheoryData<int, int, int[]> Shares => new()
    {
        { 25, 10, new[] { 3, 3, 3, 3, 3, 2, 2, 2, 2, 2 } },
        { 3, 10, new[] { 1, 1, 1 } },
        { 50, 25, Enumerable.Repeat(2, 25).ToArray() },
        { 30, 25, Enumerable.Repeat(2, 5).Concat(Enumerable.Repeat(1, 20)).ToArray() },
        { 0, 25, Array.Empty<int>() },
        { 7, 0, new[] { 7 } },
    };

    [Theory]
    [MemberData(nameof(Shares))]
    public void Flying_coins_carry_whole_shares_that_add_up_to_the_amount(int amount, int maxMovers, int[] shares)
    {
        var flights = new FakeCoinFlights();
        GameManager._coinFlightsOverride = flights;
        GameManager._coins = 100f;
        var from = new Vector3(4f, 1f, -2f);

        GameManager.AddCoinsByUIMover(amount, from, ScreenLayerEffects.EMoverAction.WORLD_TO_UI, maxMovers);
        Assert.Equal(shares.Length, flights._flights.Count);
        Assert.All(flights._flights, f => Assert.Equal(from, f.From));
        // Sending icons leaves the balance alone; the amount is held in _pCoinsInFlight until each
        // icon lands.
        Assert.Equal(100, GameManager._pCoins);
        Assert.Equal(amount > 0 ? amount : 0, GameManager._pCoinsInFlight);

        var landed = new List<int>();
        // Reading the balance inside the event records the total after each landing, which proves
        // one event per icon and that the balance is already updated when the event is raised.
        GameManager._OnCoinValueChanged += () => landed.Add(GameManager._pCoins);
        flights.LandAll();
        int running = 100;
        // The lambda adds to running as it goes, so the shares become running totals: 25 over 10
        // gives 103, 106, 109, 112, 115, then 117 up to 125. ToArray runs it just once, which
        // matters because a second pass would go on from the last total.
        Assert.Equal(shares.Select(s => running += s).ToArray(), landed.ToArray());
        Assert.Equal(100f + Math.Max(amount, 0), GameManager._coins);
        Assert.Equal(0, GameManager._pCoinsInFlight);
    }

    [Fact]
    public void Coins_are_paid_at_once_without_the_effects_layer_and_for_icons_that_cannot_start()
    {
        // With _canFly false no flight is tried, and the 25 coins arrive as a single payment with
        // one change event, not as ten shares.
        var flights = new FakeCoinFlights { _canFly = false };
        GameManager._coinFlightsOverride = flights;
        int changes = 0;
        GameManager._OnCoinValueChanged += () => changes++;

        GameManager.AddCoinsByUIMover(25, Vector3.Zero, ScreenLayerEffects.EMoverAction.WORLD_TO_UI, 10);
        Assert.Equal(25, GameManager._pCoins);
        Assert.Equal(1, changes);
        Assert.Empty(flights._flights);

        // The pool runs dry after four icons: the other six shares are paid where they stand.
        flights._canFly = true;
        // The fake compares this with the number of flights already recorded. The first call
        // recorded none, so indices 0 to 3 are accepted and the fifth icon is the first refused.
        flights._refuseFrom = 4;
        GameManager.AddCoinsByUIMover(25, Vector3.Zero, ScreenLayerEffects.EMoverAction.WORLD_TO_UI, 10);
        // The shares are five 3s and five 2s. The four icons that fly carry 12, and the refused
        // ones pay 3 + 5 x 2 = 13 at once.
        Assert.Equal(25 + 13, GameManager._pCoins);
        Assert.Equal(12, GameManager._pCoinsInFlight);
        flights.LandAll();
        Assert.Equal(50, GameManager._pCoins);
        // An icon that reports its landing twice pays once.
        flights._flights[0].OnLanded();
        Assert.Equal(50, GameManager._pCoins);
    }

    /// <summary>Icons that land when the test says, holding their callbacks in room made beforehand.</summary>
    private sealed class HeldCoinFlights(int capacity) : GameManager.ICoinFlights
    {
        /// <summary>
        /// Allocated in full by the constructor, so storing a callback during the measured stretch
        /// adds nothing to the allocation count.
        /// </summary>
        private readonly Action[] _landings = new Action[capacity];
        private int _count;

        public bool _pCanFly => true;

        public Vector3 _pDestination => Vector3.Zero;

        public bool StartFlight(Vector3 from, Vector3 to, float initialUpVelocity, float initialUpDuration, float speed, ScreenLayerEffects.EMoverAction action, Action onLanded)
        {
            // A full array refuses the icon, as an exhausted pool would, and the manager then pays
            // that share at once.
            if (_count == _landings.Length) return false;
            _landings[_count++] = onLanded;
            return true;
        }

        public void LandAll()
        {
            for (int i = 0; i < _count; i++) _landings[i]();
            // Resetting the count makes the slots reusable, so the warm-up coin does not take room
            // from the measured icons.
            _count = 0;
        }
    }

    [Fact]
    public void The_first_payments_of_a_game_fly_their_icons_and_land_without_allocating()
    {
        AddManager(startCoins: 100);
        StartZoo();
        // Capacity matches the HUD's number of coin movers, so the two payments below meet the
        // same limit as in the game.
        var flights = new HeldCoinFlights(ZooScreens.COIN_MOVER_COUNT);
        GameManager._coinFlightsOverride = flights;
        // A single coin first, so only what more icons at once need is measured.
        GameManager.AddCoinsByUIMover(1, Vector3.Zero, ScreenLayerEffects.EMoverAction.WORLD_TO_UI, 1);
        // Landing the warm-up coin frees whatever the manager holds for it, and gets one-time
        // costs of the flight path out of the way before the measurement.
        flights.LandAll();

        // A pen's first cleaning bonus, and a visitor's pay while its icons are still up: every mover of the HUD in the air.
        long before = GC.GetAllocatedBytesForCurrentThread();
        GameManager.AddCoinsByUIMover(50, Vector3.Zero, ScreenLayerEffects.EMoverAction.WORLD_TO_UI, Pen.CLEANING_MAX_MOVERS);
        GameManager.AddCoinsByUIMover(12, Vector3.Zero, ScreenLayerEffects.EMoverAction.WORLD_TO_UI, 10);
        flights.LandAll();
        // The counter covers only the current thread, which is enough because the fake runs the
        // landing callbacks directly from LandAll.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // 100 + 1 + 50 + 12 = 163. The total would be the same if some icons were refused, since
        // their shares are paid at once.
        Assert.Equal(163, GameManager._pCoins);
        Assert.Equal(0, GameManager._pCoinsInFlight);
    }

    [Fact]
    public void Coins_in_flight_at_a_save_are_saved_and_counted_once_after_landing_or_a_restart()
    {
        AddManager(startCoins: 100);
        StartZoo();
        var flights = new FakeCoinFlights();
        GameManager._coinFlightsOverride = flights;

        GameManager.AddCoinsByUIMover(30, Vector3.Zero, ScreenLayerEffects.EMoverAction.WORLD_TO_UI, 25);
        SaveDataFacade.Save();
        // The balance is still 100 here; the save adds the 30 coins in flight, so they are not
        // lost if the run ends before they land.
        Assert.Equal(130, SaveDataFacade.GetInt(GlobalDefines.SK_COINS, -1));

        flights.LandAll();
        SaveDataFacade.Save();
        // Landing moves the 30 from in flight to the balance, so the saved sum stays 130 rather
        // than becoming 160.
        Assert.Equal(130, SaveDataFacade.GetInt(GlobalDefines.SK_COINS, -1));

        // Saved with the icons still up, then the process dies: the next run has the coins once.
        GameManager.AddCoinsByUIMover(20, Vector3.Zero, ScreenLayerEffects.EMoverAction.WORLD_TO_UI, 25);
        SaveDataFacade.Save();
        Restart();
        AddManager(startCoins: 100);
        StartZoo();
        // 130 + 20 = 150. The old run's callbacks never fire, so the saved amount is the only
        // source of the 20 coins.
        Assert.Equal(150, GameManager._pCoins);
        Assert.Equal(0, GameManager._pCoinsInFlight);
    }

    // ---- keeper position -------------------------------------------------------------------------

    public static TheoryData<float?, float, bool> SavedX => new()
    {
        { null, 7f, false },
        { 12.5f, 12.5f, false },
        { float.NaN, 7f, true },
        { float.PositiveInfinity, 7f, true },
        { float.NegativeInfinity, 7f, true },
    };

    /// <summary>
    /// A missing value falls back to the scene's x of 7 silently; NaN and both infinities fall back
    /// too, but with a warning.
    /// </summary>
    [Theory]
    [MemberData(nameof(SavedX))]
    public void The_keeper_starts_at_a_finite_saved_position_else_where_the_scene_put_it(float? savedX, float expectedX, bool warns)
    {
        if (savedX is float x) SaveDataFacade.SetFloat(GlobalDefines.SK_PLAYER_POSITION_X, x);
        // Z has a valid saved value in each case, which shows that the axes are judged separately:
        // a bad x does not discard the saved z.
        SaveDataFacade.SetFloat(GlobalDefines.SK_PLAYER_POSITION_Z, -3f);
        // The manager is added without the initialisation facade, and Load is called by hand with
        // no step, so only the loading of the position is exercised.
        GameManager manager = new SceneObject("GameManager").AddComponent<GameManager>();
        var keeper = new SceneObject("Keeper").AddComponent<Player>();
        keeper._pTransform._pPosition = new Vector3(7f, 1f, 9f);
        GameManager._player = keeper;

        manager.Load();

        Assert.Equal(expectedX, manager._playerStartX);
        // Height comes from the scene; only x and z are set in the save data.
        Assert.Equal(1f, manager._playerStartY);
        Assert.Equal(-3f, manager._playerStartZ);
        Assert.Equal(warns, LogCapture.Contains(LogLevel.WARNING, GameManager.DEBUG_LOG_PREFIX + "Saved sk_ppx"));
    }

    [Fact]
    public void Save_writes_the_keeper_position_and_the_balance()
    {
        GameManager manager = new SceneObject("GameManager").AddComponent<GameManager>();
        var keeper = new SceneObject("Keeper").AddComponent<Player>();
        keeper._pTransform._pPosition = new Vector3(1.5f, 0f, -22f);
        GameManager._player = keeper;
        GameManager._coins = 41.9f;

        // 41.9 coins are stored as 41: the fraction is cut off, where rounding would give 42.
        manager.Save();

        Assert.Equal(1.5f, SaveDataFacade.GetFloat(GlobalDefines.SK_PLAYER_POSITION_X, 0f));
        Assert.Equal(-22f, SaveDataFacade.GetFloat(GlobalDefines.SK_PLAYER_POSITION_Z, 0f));
        Assert.Equal(41, SaveDataFacade.GetInt(GlobalDefines.SK_COINS, 0));
    }

    // ---- start-up --------------------------------------------------------------------------------

    [Fact]
    public void Start_up_initialises_every_tile_twice_raises_initialised_once_and_subscribes_save_once()
    {
        // Counted before anything is built, so the later checks measure only what this scene adds
        // to the static save event.
        int before = SaveSubscriberCount();
        // The second tile costs 5 and so starts locked, yet it is still expected in the manager's
        // tile list and among the save subscribers.
        TileParts a = AddTile(0f, 0f), b = AddTile(15f, 0f, cost: 5);
        int tileInits = 0, initialised = 0;
        a._tile._OnInitialised += () => tileInits++;
        GameManager._OnInitialised += () => initialised++;
        GameManager manager = AddManager();

        StartZoo();
        Assert.Equal(2, tileInits);
        Assert.Equal(1, initialised);
        Assert.Same(manager, GameManager._instance);
        Assert.Equal(new[] { a._tile, b._tile }, GameManager._pTiles);
        // The manager and each tile, once each, however often the tiles were initialised.
        Assert.Equal(before + 3, SaveSubscriberCount());
        Assert.NotNull(Engine._pCurrent!.FindObjectOfType<ZooAutosave>());

        // StartZoo returns while the job may still be waiting for a game screen. Running it to the
        // end shows that the rest of the job does not raise the event again.
        FinishStartUp(manager);
        Assert.Equal(1, initialised);

        SceneObject.Destroy(manager._pSceneObject);
        SceneObject.Destroy(b._tile._pSceneObject);
        Host.Step();
        // Of the three subscribers added, the manager and the second tile are gone, which leaves
        // the first tile's.
        Assert.Equal(before + 1, SaveSubscriberCount());
        Assert.Null(GameManager._instance);
    }

    [Fact]
    public void Start_up_waits_for_the_game_screen_to_be_registered_before_showing_it_and_finishing()
    {
        var uiRoot = new SceneObject("UI");
        ScreenFacade facade = uiRoot.AddComponent<ScreenFacade>();
        // The configure callback runs after AddManager sets its short 0.1 second wait, so 30 wins
        // and the time-out cannot end the wait during this test.
        GameManager manager = AddManager(configure: g => g._screenWaitTimeout = 30f);
        StartZoo();

        Host.StepSeconds(2f);
        Assert.False(manager._pIsFinished);

        ScreenGame hud = new SceneObject("ScreenGame", uiRoot._pTransform).AddComponent<ScreenGame>();
        facade.RegisterScreen(hud);
        Assert.True(Host.StepUntil(() => manager._pIsFinished, 10));
        Host.StepSeconds(1f);
        Assert.True(hud._pIsShowing);
        // The base class lists the missing-screen error as expected, so it has to be counted here
        // to show that the wait ended by registration and not by time-out.
        Assert.Equal(0, LogCapture.Count(LogLevel.ERROR));
    }

    [Fact]
    public void A_scene_without_a_hud_starts_after_the_time_out_with_an_error()
    {
        GameManager manager = AddManager(configure: g => g._screenWaitTimeout = 3f);
        StartZoo();
        // Two seconds are inside the three-second wait, so the job must still be pending;
        // FinishStartUp then steps past the limit.
        Host.StepSeconds(2f);
        Assert.False(manager._pIsFinished);
        FinishStartUp(manager);
        Assert.True(LogCapture.Contains(LogLevel.ERROR, GameManager.DEBUG_LOG_PREFIX + "The game screen was not registered"));
    }

    // ---- queries ---------------------------------------------------------------------------------

    [Fact]
    public void Neighbours_are_north_east_south_west_by_exact_grid_position()
    {
        TileParts centre = AddTile(0f, 0f), north = AddTile(0f, 15f), east = AddTile(15f, 0f), west = AddTile(-15f, 0f);
        // A diagonal tile, which must not be taken for a neighbour.
        AddTile(15f, 15f);
        AddManager();
        StartZoo();

        // Each direction has a fixed slot, with north at +z and east at +x. The missing south tile
        // leaves null at index 2 instead of shortening the array.
        Assert.Equal(new Tile?[] { north._tile, east._tile, null, west._tile }, GameManager.GetTileNeighbours(centre._tile));
    }

    [Fact]
    public void Pens_are_picked_only_among_unlocked_ones_and_dirty_ones_for_a_dirty_pick()
    {
        TileParts lockedTile = AddTile(0f, 0f, cost: 10), cleanTile = AddTile(15f, 0f), dirtyTile = AddTile(30f, 0f);
        AddPen(lockedTile, 1, 1);
        Pen clean = AddPen(cleanTile, 1, 1), dirty = AddPen(dirtyTile, 1, 1);
        AddManager();
        // Pens count as unlocked only after start-up has initialised their tiles, so a pick before
        // that finds nothing.
        Assert.Equal(0, GameManager._pNumPensUnlocked);
        Assert.Null(GameManager.GetRandomPen());

        StartZoo();
        Assert.Equal(2, GameManager._pNumPensUnlocked);
        dirty.AddPoop(new SceneObject("Poop").AddComponent<Poop>());
        var picks = new HashSet<Pen?>();
        // Picks are random, so the draw is repeated and gathered in a set. With two equally likely
        // pens, 50 draws would practically never miss one, and the locked pen would show up as an
        // extra entry.
        for (int i = 0; i < 50; i++) picks.Add(GameManager.GetRandomPen());
        Assert.Equal(new HashSet<Pen?> { clean, dirty }, picks);
        for (int i = 0; i < 20; i++) Assert.Same(dirty, GameManager.GetRandomDirtyPen());
        Assert.Null(GameManager.GetPriorityPen());
    }

    // ---- cameras ---------------------------------------------------------------------------------

    private (VirtualCamera Follow, VirtualCamera Pen, CameraNoise FollowNoise, CameraNoise PenNoise, CameraTargetGroup Group) AddCameras(GameManager manager)
    {
        var main = new SceneObject("Main Camera") { _pTag = "MainCamera" };
        main.AddComponent<Camera>();
        // A cut of zero length makes the brain change camera within a step, so tests can check the
        // active camera without waiting for a blend.
        main.AddComponent<CameraBrain>(b => b._defaultBlend = new CameraBlend(CameraBlend.EStyle.CUT, 0f));
        VirtualCamera follow = new SceneObject("FollowCam").AddComponent<VirtualCamera>();
        // The noise sits on the same object as its virtual camera; the shake test expects the
        // manager to use the noise of the camera in view.
        CameraNoise followNoise = follow._pSceneObject.AddComponent<CameraNoise>();
        VirtualCamera pen = new SceneObject("PenCam").AddComponent<VirtualCamera>();
        CameraNoise penNoise = pen._pSceneObject.AddComponent<CameraNoise>();
        CameraTargetGroup group = new SceneObject("PenGroup").AddComponent<CameraTargetGroup>();
        manager._followCam = follow;
        manager._penUpgradeCam = pen;
        manager._penTargetGroup = group;
        return (follow, pen, followNoise, penNoise, group);
    }

    [Fact]
    public void Switching_cameras_sets_priorities_and_the_pen_camera_frames_the_pen_animals()
    {
        GameManager manager = AddManager();
        var cams = AddCameras(manager);
        Pen pen = AddPen(AddTile(0f, 0f), 3, 1);
        StartZoo();
        Host.Step();
        Assert.Equal((1, 0), (cams.Follow._pPriority, cams.Pen._pPriority));
        Assert.Same(cams.Follow, GameManager._brain!._pActiveVirtualCamera);

        var stray = new SceneObject("Stray")._pTransform;
        GameManager.AddToCameraTargetGroup(stray);
        // Adding the same transform twice keeps one entry.
        GameManager.AddToCameraTargetGroup(stray);
        Assert.Single(cams.Group._pTargets);

        // Switching without a pen raises the pen camera but leaves the target group as it was, so
        // the stray target stays.
        GameManager.SwitchCamera(GameManager.ECamera.PEN);
        Host.Step();
        Assert.Equal((0, 1), (cams.Follow._pPriority, cams.Pen._pPriority));
        Assert.Same(cams.Pen, GameManager._brain._pActiveVirtualCamera);
        Assert.Same(stray, cams.Group._pTargets.Single()._target);

        GameManager.SwitchCamera(GameManager.ECamera.PEN, pen);
        // Passing a pen replaces the old targets with all three of its animals, the two locked
        // ones included.
        Assert.Equal(pen._pAnimals.Select(a => a._pTransform), cams.Group._pTargets.Select(t => t._target));
        Assert.All(cams.Group._pTargets, t => Assert.Equal((1f, 10f), (t._weight, t._radius)));
        GameManager.RemoveFromCameraTargetGroup(pen._pAnimals[1]._pTransform);
        Assert.Equal(2, cams.Group._pTargets.Count);

        // This value matches neither virtual camera, so both priorities drop to 0.
        GameManager.SwitchCamera(GameManager.ECamera.ZEBRA);
        Assert.Equal((0, 0), (cams.Follow._pPriority, cams.Pen._pPriority));
    }

    [Fact]
    public void A_shake_runs_for_its_unscaled_duration_and_a_new_one_restarts_the_countdown()
    {
        GameManager manager = AddManager();
        var cams = AddCameras(manager);
        StartZoo();
        Host.Step();
        // At half speed, a shake timed on scaled time would last twice as long and fail the check
        // after 0.28 seconds below.
        Time._pTimeScale = 0.5f;

        GameManager.ShakeCamera(0.5f, 0.2f, 5f);
        Assert.Same(cams.FollowNoise, GameManager._channelPerlin);
        Assert.Equal((0.5f, 5f), (cams.FollowNoise._pAmplitudeGain, cams.FollowNoise._pFrequencyGain));
        Host.StepSeconds(0.1f);
        GameManager.ShakeCamera(3f, 0.25f, 4f);
        Host.StepSeconds(0.2f);
        // 0.3 seconds have passed since the first shake, beyond its 0.2, but only 0.2 of the
        // second one's 0.25, so the new countdown holds.
        Assert.Equal(3f, cams.FollowNoise._pAmplitudeGain);
        Host.StepSeconds(0.08f);
        // 0.28 seconds are past the second shake's 0.25. Ending a shake clears only the amplitude;
        // the frequency keeps its last value.
        Assert.Equal(0f, cams.FollowNoise._pAmplitudeGain);
        Assert.Equal(4f, cams.FollowNoise._pFrequencyGain);

        // A shake cut short by a camera switch does not keep the old camera shaking.
        GameManager.ShakeCamera(1f, 5f, 5f);
        GameManager.SwitchCamera(GameManager.ECamera.PEN);
        Host.Step();
        GameManager.ShakeCamera(2f, 0.2f, 5f);
        // The first shake had nearly all of its five seconds left, so its own countdown cannot
        // have cleared this amplitude.
        Assert.Equal(0f, cams.FollowNoise._pAmplitudeGain);
        Assert.Equal(2f, cams.PenNoise._pAmplitudeGain);
    }
}
