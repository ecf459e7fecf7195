/*
 * Tests the land tiles: their price and payment, unlocking, walls and corners, saving, neighbours
 * and paths. The tests lay tiles out 15 units apart, add the manager and call StartZoo, which
 * steps until the zoo is initialised; only then do tiles know their neighbours and saved state. A
 * tile with cost 0 and no master starts unlocked, so many scenes put one at the origin as the
 * first open land. Payment tests either call Purchase themselves or let a Buyer do so on each
 * physics step. Coins and the any-tile event are static, so they are reached through the classes
 * and not through an instance.
 */
using System.Numerics;
using PondraEngine;
using PondraEngine.SaveData;
using Tilezoo.Platform;

namespace Tilezoo.Zoo.Tests.World;

public sealed class TileTests : WorldTest
{
    /// <summary>Pays into a tile every physics step, as the keeper does while facing it.</summary>
    private sealed class Buyer : Component
    {
        /// <summary>
        /// May be null: clearing it stops the payments while the component lives on.
        /// </summary>
        public Tile? _tile;

        protected override void OnFixedUpdate() => _tile?.Purchase();
    }

    /// <summary>
    /// Attribute arguments must be constants, so a theory can't pass a master tile. This enum names
    /// the wanted case and the test builds the tile.
    /// </summary>
    public enum EMaster
    {
        NONE,
        UNLOCKED,
        LOCKED,
    }

    /// <summary>
    /// With a master, the tile's own price doesn't count: cost 0 stays locked under a locked
    /// master, and cost 5 is open under an unlocked one.
    /// </summary>
    [Theory]
    [InlineData(0, EMaster.NONE, true)]
    [InlineData(5, EMaster.NONE, false)]
    [InlineData(0, EMaster.UNLOCKED, true)]
    [InlineData(0, EMaster.LOCKED, false)]
    [InlineData(5, EMaster.UNLOCKED, true)]
    public void A_new_tile_starts_unlocked_when_free_or_as_its_master_does(int cost, EMaster master, bool unlocked)
    {
        // The master gets its state from its own price: 0 makes it start unlocked, 10 locked.
        Tile? masterTile = master == EMaster.NONE ? null : AddTile(0f, 0f, cost: master == EMaster.UNLOCKED ? 0 : 10)._tile;
        TileParts tile = AddTile(15f, 0f, cost: cost, master: masterTile);
        AddManager();
        StartZoo();

        Assert.Equal(unlocked, tile._tile._pIsUnlocked);
        Assert.Equal(unlocked, tile._unlocked._pActiveSelf);
        Assert.Equal(!unlocked, tile._locked._pSceneObject._pActiveSelf);
        Assert.Equal(!unlocked, tile._blocker._pSceneObject._pActiveSelf);
    }

    [Fact]
    public void Purchase_takes_nothing_without_coins_and_one_coin_of_the_last_one()
    {
        AddTile(0f, 0f);
        TileParts tile = AddTile(15f, 0f, cost: 10);
        AddManager();
        StartZoo();
        Host.StepSeconds(0.5f);

        tile._tile.Purchase();
        Assert.Equal(10, tile._tile._pCurrentCost);

        // One coin for two calls: the price drops from 10 to 9 and no further, and the balance
        // stops at 0 instead of going below it.
        GameManager._coins = 1f;
        tile._tile.Purchase();
        Host.Step();
        tile._tile.Purchase();
        Assert.Equal(0, GameManager._pCoins);
        Assert.Equal(9, tile._tile._pCurrentCost);
        Assert.Equal("9", tile._label._text);
        Assert.False(tile._tile._pIsUnlocked);
    }

    [Fact]
    public void Paying_a_price_of_twelve_speeds_up_to_one_coin_per_physics_step_and_unlocks_on_the_last()
    {
        AddTile(0f, 0f);
        TileParts tile = AddTile(15f, 0f, cost: 12);
        AddManager(startCoins: 100);
        StartZoo();
        Host.StepSeconds(0.5f);

        var payments = new List<float>();
        GameManager._OnCoinValueChanged += () => payments.Add(Time._pTime);
        bool unlockedOnLastCoin = false;
        // Also fixes the order of events: the coin change for the twelfth coin must be raised
        // before the unlock, or the count would still be 11 here.
        tile._tile._OnUnlock += () => unlockedOnLastCoin = payments.Count == 12;
        new SceneObject("Keeper").AddComponent<Buyer>(b => b._tile = tile._tile);
        Host.StepSeconds(3f);

        Assert.Equal(12, payments.Count);
        Assert.True(unlockedOnLastCoin);
        Assert.Equal(88, GameManager._pCoins);
        // Twelve payments have eleven gaps. The wait starts at 0.25 s and loses 0.03 s per coin:
        // 0.22 after the first, 0.01 after the eighth. The next would be negative, so it is held
        // at 0.0001.
        float[] expected = { 0.22f, 0.19f, 0.16f, 0.13f, 0.10f, 0.07f, 0.04f, 0.01f, 0.0001f, 0.0001f, 0.0001f };
        for (int i = 0; i < expected.Length; i++)
        {
            float gap = payments[i + 1] - payments[i];
            // Payments fall on physics steps: at the interval, or on the first step after it.
            Assert.InRange(gap, expected[i] - 1e-4f, Math.Max(expected[i], 0f) + Engine.FIXED_DELTA_TIME + 1e-4f);
        }
        // Payments 9 to 11 follow the 0.0001 s waits, which are shorter than a physics step, so
        // they land exactly one step apart.
        for (int i = 9; i < 12; i++) Assert.Equal(Engine.FIXED_DELTA_TIME, payments[i] - payments[i - 1], 3);
    }

    [Fact]
    public void Leaving_a_tile_restarts_the_ramp_and_a_partial_payment_survives_a_restart()
    {
        AddTile(0f, 0f);
        TileParts tile = AddTile(15f, 0f, cost: 40);
        AddManager(startCoins: 100);
        StartZoo();
        Host.StepSeconds(0.5f);
        Buyer buyer = new SceneObject("Keeper").AddComponent<Buyer>(b => b._tile = tile._tile);
        Host.StepSeconds(1.5f);
        // The ramp's nine coins take about a second; after them one coin a step.
        int paid = 40 - tile._tile._pCurrentCost;
        // At least 10 shows that the ramp is over; at most 39 shows that the tile isn't bought
        // yet, so there is still a price to save.
        Assert.InRange(paid, 10, 39);

        // Walking off and back: the next coin waits the full 0.25 s again.
        tile._tile.ResetPurchaseRate();
        // 0.2 s is short of the 0.25 s wait, so nothing is paid. At 0.3 s one coin is, and the
        // second would need another 0.22 s.
        Host.StepSeconds(0.2f);
        Assert.Equal(paid, 40 - tile._tile._pCurrentCost);
        Host.StepSeconds(0.1f);
        Assert.Equal(paid + 1, 40 - tile._tile._pCurrentCost);
        // Stops the buyer before saving, so the saved price and balance are the ones just checked.
        buyer._tile = null;

        SaveDataFacade.Save();
        Restart();
        // The tiles must stand where they stood before, because the save key comes from the grid
        // position.
        AddTile(0f, 0f);
        tile = AddTile(15f, 0f, cost: 40);
        AddManager(startCoins: 100);
        StartZoo();
        // One coin was paid after the count was taken, so 40 - (paid + 1) is left. With paid = 20
        // that is 19, and 79 coins remain.
        Assert.Equal(39 - paid, tile._tile._pCurrentCost);
        // The second manager also gets 100 start coins, so this shows that the saved balance wins
        // over them.
        Assert.Equal(100 - paid - 1, GameManager._pCoins);
        Assert.Equal((39 - paid).ToString(), tile._label._text);
    }

    [Fact]
    public void Unlock_effects_wait_five_seconds_after_start_and_a_master_plays_one_sound_for_all_its_followers()
    {
        var vibrator = new RecordingVibrationBridge();
        HapticManager.AndroidVibrator = vibrator;
        AddTile(0f, 0f);
        TileParts early = AddTile(15f, 0f, cost: 10);
        TileParts master = AddTile(30f, 0f, cost: 10);
        TileParts follower = AddTile(45f, 0f, master: master._tile);
        // Linked to the master only through its parent transform, and with a price of its own. It
        // must still open along with the master.
        TileParts child = AddTile(30f, 15f, cost: 7, parent: master._tile._pTransform);
        AddManager();
        SoundFacade sound = new SceneObject("Sound").AddComponent<SoundFacade>(ZooSoundBank.RegisterWith);
        StartZoo();

        // Unlocked right after start-up, inside the quiet period: no tween, particles or sound may
        // start.
        early._tile.Unlock(true);
        Assert.False(Tweens.IsTweening(early._tile._pTransform));
        Assert.False(early._pfx._pIsPlaying);
        Assert.Equal(0, sound._pOneShotPool!._pUsedCount);

        Host.StepSeconds(Tile.INIT_UNLOCK_EFFECT_DELAY);
        int unlocks = 0;
        // Subscribed after the early tile's unlock, so the count of 3 is the master, its follower
        // and its child.
        Tile._OnAnyTileUnlocked += () => unlocks++;
        master._tile.Unlock(true);

        Assert.True(follower._tile._pIsUnlocked);
        Assert.True(child._tile._pIsUnlocked);
        Assert.Equal(3, unlocks);
        Assert.True(Tweens.IsTweening(master._tile._pTransform));
        Assert.True(follower._pfx._pIsPlaying && child._pfx._pIsPlaying);
        // Three tiles open with particles, yet only one sound is in use and one vibration was
        // sent.
        Assert.Equal(1, sound._pOneShotPool!._pUsedCount);
        Assert.Single(vibrator._pCalls);
    }

    [Fact]
    public void Price_labels_show_next_to_unlocked_land_only_and_never_on_followers()
    {
        AddTile(0f, 0f);
        TileParts edge = AddTile(15f, 0f, cost: 5);
        TileParts deep = AddTile(30f, 0f, cost: 5);
        // Touches the open tile at the origin, so only having a master can keep its price hidden.
        TileParts follower = AddTile(0f, 15f, cost: 5, master: deep._tile);
        AddManager();
        StartZoo();

        Assert.True(edge._label._pSceneObject._pActiveSelf);
        Assert.False(deep._label._pSceneObject._pActiveSelf);
        Assert.False(follower._label._pSceneObject._pActiveSelf);

        // Buying the edge tile brings the next one's price into view.
        edge._tile.Unlock(true);
        Assert.True(deep._label._pSceneObject._pActiveSelf);
        Assert.False(edge._locked._pSceneObject._pActiveSelf);
    }

    [Fact]
    public void Walls_close_every_edge_without_unlocked_land_and_corners_follow_the_open_sides()
    {
        TileParts centre = AddTile(0f, 0f);
        AddTile(0f, 15f);
        AddTile(15f, 0f);
        // A locked tile to the south and no tile at all to the west: both sides must be walled
        // alike.
        AddTile(0f, -15f, cost: 3);
        AddManager();
        StartZoo();

        // Walls are in the order north, east, south, west. Corners run north-east, south-east,
        // south-west, north-west.
        Assert.Equal(new[] { false, false, true, true }, centre._walls.Select(w => w._pEnabled));
        // North and east lead on: the north-east corner is square. Along the south and west edges the
        // corners meet open land on both sides only in the south-west, which alone is rounded.
        Assert.Equal(new[] { false, false, true, false }, centre._rounded.Select(r => r._pActiveSelf));
        // The full pieces are the exact opposite of the rounded ones. Index 2 is the south-west
        // corner, which lies between the two walled sides.
        Assert.Equal(new[] { true, true, false, true }, centre._full.Select(f => f._pActiveSelf));
    }

    [Fact]
    public void A_bridge_next_door_keeps_the_corners_beside_it_rounded()
    {
        TileParts centre = AddTile(0f, 0f);
        AddTile(15f, 0f, bridge: true);
        AddManager();
        StartZoo();

        // The bridge counts as open land for the east wall, but not for the corners: all four stay
        // rounded, where ordinary land to the east would square the two beside it.
        Assert.False(centre._walls[1]._pEnabled);
        Assert.True(centre._rounded.All(r => r._pActiveSelf));
        Assert.True(centre._full.All(f => !f._pActiveSelf));
    }

    /// <summary>
    /// The key is t_ followed by x and z with nothing between them, so -15 and 30 give t_-1530.
    /// </summary>
    [Theory]
    [InlineData(-15f, 30f, "t_-1530")]
    [InlineData(15f, -30f, "t_15-30")]
    [InlineData(0f, 0f, "t_00")]
    public void The_save_key_is_built_from_the_grid_position(float x, float z, string key)
    {
        TileParts tile = AddTile(x, z, cost: 4);
        AddManager();
        StartZoo();
        Assert.Equal(key, tile._tile._pSaveKey);

        SaveDataFacade.Save();
        // The fallbacks, true and -1, differ from the expected values, so a missing key would fail
        // the test.
        Assert.False(SaveDataFacade.GetBool(key + "_iul", true));
        Assert.Equal(4, SaveDataFacade.GetInt(key + "_cc", -1));
    }

    [Theory]
    [InlineData(-5, 0, true)]
    [InlineData(999, 30, true)]
    [InlineData(12, 12, false)]
    public void A_saved_remaining_price_outside_the_price_is_clamped_with_a_warning(int saved, int expected, bool warns)
    {
        // Written before the tile exists, under the key of x = 15 and z = 0, so that the tile
        // finds it during start-up.
        SaveDataFacade.SetInt("t_150_cc", saved);
        AddTile(0f, 0f);
        TileParts tile = AddTile(15f, 0f, cost: 30);
        AddManager();
        StartZoo();

        // Held within 0 and the price of 30: -5 becomes 0, 999 becomes 30, and 12 passes unchanged
        // without a warning.
        Assert.Equal(expected, tile._tile._pCurrentCost);
        Assert.Equal(warns, LogCapture.Contains(LogLevel.WARNING, Tile.DEBUG_LOG_PREFIX + "Saved remaining price " + saved));
    }

    [Fact]
    public void A_tile_off_the_grid_snaps_and_takes_its_grid_position_on_the_second_initialisation()
    {
        TileParts tile = AddTile(14.6f, -7.4f, cost: 3);
        // AddTile sets the height to 0, so the position is set again with a height of 2 to see
        // that it is brought down too.
        tile._tile._pTransform._pPosition = new Vector3(14.6f, 2f, -7.4f);
        AddManager();
        StartZoo();

        Vector3 p = tile._tile._pTransform._pPosition;
        // Each axis goes to the nearest multiple of 15: 14.6 to 15, and -7.4 to 0 because it is
        // just under half a cell away.
        Assert.Equal(15f, p.X, 4);
        Assert.Equal(0f, p.Y);
        Assert.Equal(0f, p.Z, 4);
        Assert.Equal((15, 0), (tile._tile._pXPos, tile._tile._pZPos));
        // AddTile puts no collider on the tile object itself, so this trigger comes from the
        // tile's own setup. It is a little smaller than the 15-unit cell.
        BoxCollider box = tile._tile._pSceneObject.GetComponent<BoxCollider>()!;
        Assert.True(box._pIsTrigger);
        Assert.Equal(new Vector3(14.25f, 3f, 14.25f), box._pSize);
    }

    [Fact]
    public void A_random_unlocked_neighbour_leaves_out_excluded_and_locked_tiles()
    {
        TileParts centre = AddTile(0f, 0f);
        TileParts north = AddTile(0f, 15f), east = AddTile(15f, 0f);
        AddTile(-15f, 0f, cost: 9);
        // Before start-up no neighbours are known, and the answer is null, even with a null
        // exclusion list.
        Assert.Null(centre._tile.GetRandomUnlockedNeighbourTile(null));
        AddManager();
        StartZoo();

        var seen = new HashSet<Tile?>();
        // The choice is random, so it is repeated. If both neighbours are equally likely, missing
        // one in 40 draws has a chance of about one in 550 billion.
        for (int i = 0; i < 40; i++) seen.Add(centre._tile.GetRandomUnlockedNeighbourTile(Array.Empty<Tile>()));
        Assert.Equal(new HashSet<Tile?> { north._tile, east._tile }, seen);
        for (int i = 0; i < 10; i++) Assert.Same(east._tile, centre._tile.GetRandomUnlockedNeighbourTile(new[] { north._tile }));
        Assert.Null(centre._tile.GetRandomUnlockedNeighbourTile(new[] { north._tile, east._tile }));
    }

    [Fact]
    public void A_path_to_the_master_tile_needs_walkable_land_between_them()
    {
        TileParts master = AddTile(0f, 0f);
        TileParts middle = AddTile(15f, 0f, cost: 5);
        TileParts gate = AddTile(30f, 0f, master: master._tile);
        foreach (TileParts t in new[] { master, middle, gate })
        {
            // Areas of 15 by 15 on tiles 15 apart meet edge to edge, so only a locked tile can
            // break the way from x = 30 to x = 0.
            t._tile._pSceneObject.AddComponent<NavWalkableArea>(g => g._pSize = new Vector3(15f, 0f, 15f));
        }
        AddManager();
        StartZoo();

        // This tile has no master, which counts as having no path.
        Assert.False(master._tile.HasValidPathToMasterTile());
        // The locked tile between them blocks the way.
        Assert.False(gate._tile.HasValidPathToMasterTile());
        middle._tile.Unlock(false);
        Assert.True(gate._tile.HasValidPathToMasterTile());
        Assert.True(gate._tile.HasValidPathToTarget(new Vector3(3f, 0f, 2f)));
    }

    [Fact]
    public void A_destroyed_tile_stops_saving_and_stops_following_its_master()
    {
        TileParts master = AddTile(0f, 0f, cost: 5);
        TileParts follower = AddTile(15f, 0f, master: master._tile);
        AddManager();
        StartZoo();
        // Counted after start-up, when the tiles have subscribed to saving, so the later
        // difference of one is the destroyed tile.
        int subscribers = SaveSubscriberCount();

        int followerUnlocks = 0;
        follower._tile._OnUnlock += () => followerUnlocks++;
        SceneObject.Destroy(follower._tile._pSceneObject);
        // Gives the destruction a step to be carried out before the subscribers are counted again.
        Host.Step();
        Assert.Equal(subscribers - 1, SaveSubscriberCount());
        master._tile.Unlock(true);
        Assert.Equal(0, followerUnlocks);
    }

    [Fact]
    public void Disabling_purchasing_hides_the_locked_canvas_and_any_unlock_clears_it()
    {
        AddTile(0f, 0f);
        var canvas = new SceneObject("LockedCanvas");
        TileParts tile = AddTile(15f, 0f, cost: 5);
        tile._tile._lockedCanvas = canvas;
        AddManager();
        StartZoo();

        tile._tile.DisablePurchasing();
        Assert.True(tile._tile._pIsPurchasingDisabled);
        Assert.False(canvas._pActiveSelf);
        tile._tile.EnablePurchasing();
        Assert.True(canvas._pActiveSelf);
        tile._tile.DisablePurchasing();
        // Unlock(false) leaves out the effects but must still clear the disabled flag.
        tile._tile.Unlock(false);
        Assert.False(tile._tile._pIsPurchasingDisabled);
    }

    [Fact]
    public void The_price_label_eases_toward_a_side_and_pops_for_each_coin()
    {
        AddTile(0f, 0f);
        TileParts tile = AddTile(15f, 0f, cost: 5);
        AddManager();
        StartZoo();

        Transform label = tile._label._pTransform;
        tile._locked.MoveCanvasToPosition(new Vector3(-3f, 0f, 0f));
        // One call moves the label only a fraction of the way: from 0 towards -3 by the step time
        // multiplied by MOVE_SPEED.
        Assert.Equal(-3f * Engine.FIXED_DELTA_TIME * TileLocked.MOVE_SPEED, label._pLocalPosition.X, 4);

        tile._locked.DoScalePopAnimation();
        Assert.True(Tweens.IsTweening(label));
        Host.StepSeconds(0.3f);
        Assert.False(Tweens.IsTweening(label));
        // The pop must end at exactly the normal scale, or repeated coins would leave the label
        // larger or smaller.
        Assert.Equal(Vector3.One, label._pLocalScale);
    }
}
