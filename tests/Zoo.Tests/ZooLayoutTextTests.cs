/*
 * Checks that a zoo layout survives being written as text and read back, and that damaged text is
 * refused with a useful reason. The damaged cases are made by editing the text of the shipped
 * table, so they follow the exact form that the writer produces.
 */
namespace Tilezoo.Zoo.Tests;

/// <summary>The zoo's table as the text of a level bundle.</summary>
public sealed class ZooLayoutTextTests
{
    [Fact]
    public void The_shipped_table_and_a_changed_one_come_back_field_for_field()
    {
        foreach (ZooLayout layout in new[] { ZooTable.Create(), Scenario.ZooPlaythroughTests.LayoutWithCheapRosa() with { _pStartCoins = 321 } })
        {
            string text = ZooLayoutText.Write(layout);
            ZooLayout back = ZooLayoutText.Read(text);
            // Comparing texts covers all that is written, arrays included. A field missing from
            // both texts would go unnoticed, so some fields are also compared directly.
            Assert.Equal(text, ZooLayoutText.Write(back));
            Assert.Equal(layout._pStartCoins, back._pStartCoins);
            Assert.Equal(layout._pTiles.Length, back._pTiles.Length);
            Assert.Equal(layout._pKeeperStart, back._pKeeperStart);
            Assert.Equal(layout._pPens[0]._pSpecies, back._pPens[0]._pSpecies);
            Assert.Equal(layout._pPens[0]._pGate, back._pPens[0]._pGate);
            Assert.Equal(layout._pCleaners.Select(c => c._pCost), back._pCleaners.Select(c => c._pCost));
        }
        // Computed names are not written: only what the table holds.
        Assert.DoesNotContain("_pHasMaster", ZooLayoutText.Write(ZooTable.Create()));
        Assert.DoesNotContain("_pPassage", ZooLayoutText.Write(ZooTable.Create()));
    }

    public static TheoryData<string, string> Broken()
    {
        // Replace returns the text unchanged when its pattern is absent, and Read would then
        // accept it. A change to the writer's spacing or to the 100 start coins therefore means
        // changing these patterns too.
        string good = ZooLayoutText.Write(ZooTable.Create());
        return new TheoryData<string, string>
        {
            { "", "does not read" },
            { "null", "is empty" },
            { good.Replace("\"_pStartCoins\"", "\"_pStartCash\""), "_pStartCash" },
            { good.Replace("\"_pStartCoins\": 100,", ""), "_pStartCoins" },
            { good.Replace("\"GRASS\"", "\"LAVA\"", StringComparison.Ordinal), "does not read" },
            { good.Replace("\"_pTiles\": [", "\"_pTiles\": null, \"x\": ["), "does not read" },
            { ReplaceFirstVector(good), "a vector is an array of 3 numbers" },
            { good.Replace("\"_pStartCoins\": 100", "\"_pStartCoins\": -1"), "Start coins" },
        };
    }

    private static string ReplaceFirstVector(string text)
    {
        // Cuts from the field name through its first closing bracket, so [5, 0, 6] becomes [1, 2],
        // one number short. If the field is missing, the index is -1 and the next search throws.
        int at = text.IndexOf("\"_pKeeperStart\": [", StringComparison.Ordinal);
        int end = text.IndexOf(']', at);
        return text[..at] + "\"_pKeeperStart\": [1, 2]" + text[(end + 1)..];
    }

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_text_that_is_not_a_zoo_fails_with_what_is_wrong(string text, string reason)
    {
        var e = Assert.Throws<FormatException>(() => ZooLayoutText.Read(text));
        Assert.Contains(reason, e.Message);
    }
}
