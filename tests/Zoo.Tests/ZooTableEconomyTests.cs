/*
 * Checks the shipped table's prices, first by plain sums and then through an estimated
 * play-through. The first test adds up costs read straight from the table; the other two pass a
 * layout to ZooEconomyEstimate.Estimate and judge the purchases, minutes and stuck flag it
 * returns. Each test creates its own layout, so none depends on another having run.
 */
using System.Globalization;
using Xunit.Abstractions;

namespace Tilezoo.Zoo.Tests;

/// <summary>The table's economy: the tutorial pays for itself, and the whole zoo takes a good player 30 to 60 minutes.</summary>
public sealed class ZooTableEconomyTests
{
    private readonly ITestOutputHelper _output;

    public ZooTableEconomyTests(ITestOutputHelper output) => _output = output;

    [Fact]
    public void Start_coins_buy_the_tutorial_tiles_and_what_is_left_plus_the_cleaning_buys_the_first_upgrade()
    {
        ZooLayout layout = ZooTable.Create();
        int tutorialTiles = ZooTable.TUTORIAL_TILE_ORDER.Sum(id => ZooTable.FindTile(layout, id)!._pCost);
        Assert.True(layout._pStartCoins >= tutorialTiles, layout._pStartCoins + " start coins, tutorial tiles cost " + tutorialTiles);
        PenEntry zebra = ZooTable.PenOnTile(layout, ZooTable.ZEBRA_PEN)!;
        int left = layout._pStartCoins - tutorialTiles;
        // Index 1 is the price of level 2. With 25 coins left and 50 for the cleaning, a price of
        // 75 passes and 76 fails.
        Assert.True(zebra._pUpgradeCosts[1] <= left + zebra._pCoinsForCleaning, "first upgrade " + zebra._pUpgradeCosts[1] + ", tutorial leaves " + left + " + " + zebra._pCoinsForCleaning);
    }

    [Fact]
    public void A_good_player_finishes_the_zoo_in_30_to_60_minutes_and_is_never_stuck()
    {
        ZooLayout layout = ZooTable.Create();
        ZooEconomyEstimate.Result result = ZooEconomyEstimate.Estimate(layout);
        foreach (ZooEconomyEstimate.Purchase p in result._pPurchases)
        {
            _output.WriteLine(p._pAtMinute.ToString("F1", CultureInfo.InvariantCulture) + " min  " + p._pWhat + "  " + p._pCost);
        }
        // Checked before the minutes: a stuck zoo reports infinite minutes, so the range would
        // fail too, but without naming the entry.
        Assert.False(result._pIsStuck, "stuck at " + result._pStuckAt);
        Assert.InRange(result._pMinutes, 30f, 60f);
        // Everything was bought: every buyable tile, every upgrade above the start levels, every cleaner.
        int items = layout._pTiles.Count(ZooTableValidator.IsBuyable)
            + layout._pPens.Sum(p => p._pAnimals.Length - p._pStartLevel)
            + layout._pCleaners.Length;
        // A pen of five animals that starts at level 1 counts as 5 − 1 = 4 purchases.
        Assert.Equal(items, result._pPurchases.Count);
    }

    [Fact]
    public void The_estimate_calls_a_zoo_stuck_when_nothing_earns_and_something_is_left_to_buy()
    {
        // Without an entrance no visitor comes; without the first upgrade paid the tutorial never ends.
        ZooLayout layout = ZooTable.Create();
        var broke = layout with { _pStartCoins = 80 };
        // Builds a new pen array with a changed copy of the zebra pen; 1000 at index 1 is far
        // beyond 80 coins.
        broke = broke with { _pPens = broke._pPens.Select(p => p._pSpecies._pName == "Zebra" ? p with { _pUpgradeCosts = new[] { 0, 1000, 250, 550, 900 } } : p).ToArray() };
        ZooEconomyEstimate.Result result = ZooEconomyEstimate.Estimate(broke);
        Assert.True(result._pIsStuck);
        Assert.Equal("Pen \"Zebra\" level 2", result._pStuckAt);
        Assert.Equal(float.PositiveInfinity, result._pMinutes);
    }
}
