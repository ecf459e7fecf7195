/*
 * Checks how a PurchaseCost turns into text, how its static helper dresses a buy button, and what
 * ProjectAnalytics writes to the sink's file. The button tests call the helper directly on bare
 * Image and Text components, so no manager, tile or stepping is needed. One test reuses the same
 * images across three calls, which shows that each call overwrites what the last one left.
 */
using Tilezoo.Platform;

namespace Tilezoo.Zoo.Tests.World;

public sealed class PurchaseCostAndAnalyticsTests : WorldTest
{
    /// <summary>
    /// The kind decides which field is written: NULL leaves out the amount 5, the currencies write
    /// theirs with its sign, and the advert writes its placement id.
    /// </summary>
    [Theory]
    [InlineData(PurchaseCost.EType.NULL, 5, null, "NULL")]
    [InlineData(PurchaseCost.EType.SOFT_CURRENCY, 250, null, "SOFT:250")]
    [InlineData(PurchaseCost.EType.HARD_CURRENCY, -3, null, "HARD:-3")]
    [InlineData(PurchaseCost.EType.REWARD_VIDEO_AD, 0, "rv_cleaner", "RVAD:rv_cleaner")]
    public void A_cost_reads_as_its_kind_and_amount(PurchaseCost.EType type, int amount, string? placement, string text)
    {
        var cost = new PurchaseCost { _pType = type, _pHardSoftCurrencyAmount = amount, _pRewardAdPlacementId = placement };
        Assert.Equal(text, cost.ToString());
    }

    [Fact]
    public void An_unknown_kind_is_an_error_when_written_and_an_empty_text_on_a_button()
    {
        // The cast makes a value outside the named kinds. Such an enum value prints as its number,
        // hence the 9 in the message.
        var cost = new PurchaseCost { _type = (PurchaseCost.EType)9 };
        Assert.Equal("Unhandled type: 9", Assert.Throws<InvalidOperationException>(() => cost.ToString()).Message);

        Text text = new SceneObject("Cost").AddComponent<Text>();
        text._pText = "old";
        // Images and sprites may both be null here. The old text must still be cleared, so a
        // button never keeps the price of an earlier offer.
        PurchaseCost.SetupPurchaseButtonHelper(null, null, text, PurchaseCost.NULL, "Watch");
        Assert.Equal("", text._pText);
        Assert.True(LogCapture.Contains(LogLevel.ERROR, "[PurchaseCost] SetupPurchaseButtonHelper: Unexpected cost type: NULL"));
    }

    [Fact]
    public void A_buy_button_gets_the_sprites_of_its_kind_and_the_amount_or_the_advert_text()
    {
        Image[] images = { new SceneObject("A").AddComponent<Image>(), new SceneObject("B").AddComponent<Image>(), new SceneObject("C").AddComponent<Image>() };
        Text text = new SceneObject("Cost").AddComponent<Text>();
        var coin = new Sprite("coin");
        var video = new Sprite("video");
        // Sprites match the image slots by index. An entry may be null, and an array may be
        // shorter than the slots, as the coin's is.
        var sprites = new Dictionary<PurchaseCost.EType, Sprite?[]>
        {
            [PurchaseCost.EType.SOFT_CURRENCY] = new Sprite?[] { coin, null },
            [PurchaseCost.EType.REWARD_VIDEO_AD] = new Sprite?[] { video, null, video, video },
        };
        // The empty slot 1 shifts the rest: images[1] sits in slot 2 and images[2] in slot 3.
        Image?[] slots = { images[0], null, images[1], images[2] };

        PurchaseCost.SetupPurchaseButtonHelper(slots, sprites, text, new PurchaseCost { _type = PurchaseCost.EType.SOFT_CURRENCY, _hardSoftCurrencyAmount = 1200 }, "Watch");
        Assert.Equal("1200", text._pText);
        // Slot 0 gets the coin. Slots 2 and 3 lie past the end of the two-entry array, so their
        // images are switched off.
        Assert.Equal(new[] { true, false, false }, images.Select(i => i._pEnabled));
        Assert.Same(coin, images[0]._sprite);

        PurchaseCost.SetupPurchaseButtonHelper(slots, sprites, text, new PurchaseCost { _type = PurchaseCost.EType.REWARD_VIDEO_AD }, "Watch");
        Assert.Equal("Watch", text._pText);
        // The two images switched off by the coin call must come back on, since the advert has
        // sprites for slots 0, 2 and 3.
        Assert.All(images, i => Assert.True(i._pEnabled));

        // No sprites held for hard currency: every image is switched off.
        PurchaseCost.SetupPurchaseButtonHelper(slots, sprites, text, new PurchaseCost { _type = PurchaseCost.EType.HARD_CURRENCY, _hardSoftCurrencyAmount = 7 }, "Watch");
        Assert.All(images, i => Assert.False(i._pEnabled));
        Assert.Equal("7", text._pText);
    }

    [Fact]
    public void Analytics_events_go_out_as_written_and_checkpoints_with_their_prefix()
    {
        ProjectAnalytics analytics = new SceneObject("Analytics").AddComponent<ProjectAnalytics>();
        analytics.SendCustomEvent("Shop:Open");
        analytics.OnCheckPointReached("ZebraPen");

        // The file is read straight after the calls, without a step, so both events must already
        // be written by then.
        string[] lines = File.ReadAllLines(AnalyticsSink._pFilePath);
        Assert.Equal(2, lines.Length);
        // Only the end of the line is compared, which leaves the columns before the event kind
        // free.
        Assert.EndsWith("\tdesign\tShop:Open", lines[0]);
        Assert.EndsWith("\tdesign\tCheckpoint:ZebraPen", lines[1]);
    }
}
