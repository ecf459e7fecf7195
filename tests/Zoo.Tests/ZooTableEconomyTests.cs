using Xunit.Abstractions;

namespace Tilezoo.Zoo.Tests;

public sealed class ZooTableEconomyTests
{
    private readonly ITestOutputHelper _output;

    public ZooTableEconomyTests(ITestOutputHelper output) => _output = output;

    [Fact]
    public void A_good_player_finishes_the_zoo_in_30_to_60_minutes()
    {
        ZooEconomyEstimate.Result result = ZooEconomyEstimate.Estimate(ZooTable.Create());
        foreach (ZooEconomyEstimate.Purchase p in result._pPurchases) _output.WriteLine(p._pAtMinute.ToString("F1", System.Globalization.CultureInfo.InvariantCulture) + " min  " + p._pWhat + "  " + p._pCost);
        Assert.False(result._pIsStuck, "stuck at " + result._pStuckAt);
        Assert.InRange(result._pMinutes, 30f, 60f);
    }
}
