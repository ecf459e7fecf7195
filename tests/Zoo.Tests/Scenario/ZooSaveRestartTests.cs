using System.Globalization;
using System.Numerics;
using Tilezoo.Platform;

namespace Tilezoo.Zoo.Tests.Scenario;

/// <summary>
/// Some play, then the app closed the way the game closes (the quit raises the app close, the save
/// store saves on it), then a new run on the same folder: the store read back from disk and the zoo
/// built again is the zoo that was left.
/// </summary>
public sealed class ZooSaveRestartTests : ZooScenarioTest
{
    private const int START_COINS = 1000;

    public ZooSaveRestartTests()
        : base("tilezoo-restart-")
    {
    }

    /// <summary>Enough coins to buy an upgrade and Rosa at her shipped price without earning first.</summary>
    private static ZooLayout RichLayout() => ZooTable.Create() with { _pStartCoins = START_COINS };

    [Fact]
    public void After_a_quit_the_next_run_has_the_same_coins_keeper_tiles_animals_and_cleaners()
    {
        StartZoo(RichLayout());
        Pen zebra = PenOnTile(ZooTable.ZEBRA_PEN);
        Cleaner rosa = CleanerNamed("Rosa");
        Tile westOfPlaza = TileAt(-15, -30);

        string step = "buy FTUE_TILE_1 and the zebra pen";
        Tile ftue = TileById(ZooTable.FTUE_TILE_1);
        Tile zebraTile = TileById(ZooTable.ZEBRA_PEN);
        HoldDrag(step, Vector3.UnitZ, () => ftue._pIsUnlocked, 60 * 10);
        WalkTo(step, 0.5f, ZooRoutes.TO_ZEBRA_PEN_TILE);
        HoldDrag(step, Vector3.UnitX, () => zebraTile._pIsUnlocked, 60 * 10);

        step = "upgrade the zebra pen from its pad";
        PenUpgradeManager pad = UpgradeZone(ZooTable.ZEBRA_PEN_UPGRADE);
        WalkTo(step, 0.75f, ZooRoutes.TO_ZEBRA_UPGRADE_PAD);
        WalkUntil(step, () => pad._pTransform._pPosition, () => World.Screens.PenUpgrade._pIsShowing, 60 * 10);
        Host.Step(30);
        Click(World.Screens.PenUpgrade._upgradeBtn!);
        Check(step, zebra._pLevel == 2, "level " + zebra._pLevel);
        WalkTo(step, 0.75f, ZooRoutes.OFF_ZEBRA_UPGRADE_PAD);

        step = "hire Rosa";
        WalkTo(step, 0.5f, ZooRoutes.TO_ROSA);
        WalkUntil(step, () => ZooRoutes.PAST_ROSA, () => rosa._pPopup != null, 60 * 5);
        Host.Step(30);
        Click(rosa._pPopup!._buyBtn!);
        Until(step, () => rosa._pIsUnlocked, 60);

        step = "pay part of the tile west of the plaza, then walk off to the middle of the plaza";
        WalkTo(step, 0.75f, ZooRoutes.BACK_TO_PLAZA);
        HoldDrag(step, -Vector3.UnitX, () => westOfPlaza._pCurrentCost <= 45, 60 * 10);
        WalkTo(step, 0.3f, new Vector3(2.5f, 0f, -33f), new Vector3(2.5f, 0f, -27.5f));
        Host.Step(30);
        Check(step, westOfPlaza._pCurrentCost > 0 && westOfPlaza._pCurrentCost < 60 && !westOfPlaza._pIsUnlocked, "the west tile has " + westOfPlaza._pCurrentCost + " of 60 left");
        Check(step, GameManager._pCoins < START_COINS - 400, "coins " + GameManager._pCoins);

        ZooSnapshot left = ZooSnapshot.Of(World);
        // Closed as the game closes: the quit is the app's close, and the save store saves on it.
        AppLifecycle.RaiseQuit();
        Assert.True(LogCapture.Contains("[AppOpenCloseEvents] OnAppClosed"), "the quit did not close the app");
        NewRun();
        StartZoo(RichLayout());
        Host.Step();
        ZooSnapshot found = ZooSnapshot.Of(World);

        Assert.Equal(left.Coins, found.Coins);
        Assert.Equal(left.Coins, int.Parse(World.Screens.Game._coinsText!._pText, CultureInfo.InvariantCulture));
        Assert.InRange(Vector2.Distance(new Vector2(left.Keeper.X, left.Keeper.Z), new Vector2(found.Keeper.X, found.Keeper.Z)), 0f, 0.01f);
        Assert.Equal(left.Tiles, found.Tiles);
        Assert.Equal(left.Animals, found.Animals);
        Assert.Equal(left.Cleaners, found.Cleaners);
        Assert.Equal(2, PenOnTile(ZooTable.ZEBRA_PEN)._pLevel);

        // A loaded zoo does not greet: the pens' replayed unlocks fall in the start-up grace.
        Pen zebraAgain = PenOnTile(ZooTable.ZEBRA_PEN);
        Host.StepSeconds(3f);
        Assert.Empty(zebraAgain._pAllPoop);
        // Hired from the save, Rosa sets off on her own, no popup, no second charge.
        Cleaner rosaAgain = CleanerNamed("Rosa");
        Until("Rosa, restored hired, sets off for a pen", () => rosaAgain._pState == CharacterBase.EState.WALK_TO_RANDOM_PEN, 60 * 10);
        Assert.Equal(left.Coins, GameManager._pCoins);
    }

    /// <summary>What the save must bring back, in a form whose differences read well.</summary>
    private sealed record ZooSnapshot(int Coins, Vector3 Keeper, string[] Tiles, string[] Animals, string[] Cleaners)
    {
        public static ZooSnapshot Of(ZooWorld world)
        {
            var animals = new List<string>();
            foreach (Pen p in world.Pens)
            {
                foreach (Animal a in p._pAnimals) animals.Add(p._pAnimalName + " " + a._pSaveKey + (a._pIsUnlocked ? " unlocked" : " locked"));
            }
            return new ZooSnapshot(
                GameManager._pCoins,
                world.Keeper._pTransform._pPosition,
                world.Tiles.Select(t => t._pSaveKey + (t._pIsUnlocked ? " unlocked" : " locked, " + t._pCurrentCost + " to pay")).ToArray(),
                animals.ToArray(),
                world.Cleaners.Select(c => c._pName + (c._pIsUnlocked ? " hired" : " sitting")).ToArray());
        }
    }
}
