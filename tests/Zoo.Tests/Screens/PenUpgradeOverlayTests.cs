/*
 * Checks the overlay that sells pen upgrades: what it shows for a level, where its panel goes,
 * when a purchase succeeds and how it closes. The constructor brings up the HUD, over which
 * SetupAndShow opens the overlay for a pen made by ZebraPen. Levels, costs and rewards come from
 * the fake zoo, which also records upgrades and camera switches. Because an upgrade changes the
 * zoo's state and the coin balance, the tests compare both with the texts on the panel.
 */
using System.Numerics;
using Tilezoo.Platform;

namespace Tilezoo.Zoo.Tests.Screens;

public sealed class PenUpgradeOverlayTests : ZooScreenTest
{
    /// <summary>
    /// Compared character by character with the text the overlay builds, so the spaces inside the
    /// markup count too.
    /// </summary>
    private const string PLUS_FIVE = "<size=75%><color=green> +5 </color></size >";
    private const string PLUS_ONE = "<size=75%><color=green> +1 </color></size >";

    private ScreenOverlayPenUpgrade O => Ui.PenUpgrade;

    public PenUpgradeOverlayTests()
    {
        ShowHud();
    }

    /// <summary>
    /// Two costs give three levels: 100 buys level 2 and 300 buys level 3. The rewards are indexed
    /// by level - 1, so they need one entry more than the costs.
    /// </summary>
    private Pen ZebraPen(int level, float z = 20f) => MakePen("zebra", new Vector3(0f, 0f, z), level, new[] { 100, 300 }, new[] { 5, 10, 15 });

    [Fact]
    public void ALevelTwoPen_ShowsItsAnimal_LevelRewardsAndPrice()
    {
        Pen pen = ZebraPen(2);

        O.SetupAndShow(pen);
        Host.StepSeconds(0.6f);

        Assert.True(O._pIsShowing);
        Assert.Same(pen, O._pPen);
        Assert.Equal("ZEBRA", O._animalNameText!._pText);
        Assert.Equal("zebra", O._animalImg!._sprite!._pName);
        Assert.Equal("Lvl 2", O._levelText!._pText);
        // Level 2 earns 10 and level 3 earns 15, hence the increase of 5. The number of animals
        // equals the level, so it rises from 2 by 1.
        Assert.Equal("10" + PLUS_FIVE, O._coinAmountText!._pText);
        Assert.Equal("2" + PLUS_ONE, O._animalAmountText!._pText);
        Assert.Equal("300", O._upgradeCostText!._pText);
        Assert.True(O._upgradeBtn!._pSceneObject._pActiveSelf);
        Assert.Equal(Vector3.One, O._panelRect!._pTransform._pLocalScale);
        // The coin text's increase is the renderer's markup: the number, then a smaller green "+5".
        Assert.Equal("10 +5 ", O._coinAmountText._pDisplayText);
    }

    [Fact]
    public void AtTheMaximumLevel_TheButtonHides_AndNothingReadsAsAnIncrease()
    {
        Pen pen = ZebraPen(3);

        O.SetupAndShow(pen);
        Host.Step();

        Assert.False(O._upgradeBtn!._pSceneObject._pActiveSelf);
        Assert.Equal("MAX", O._levelText!._pText);
        Assert.Equal("15", O._coinAmountText!._pText);
        Assert.Equal("3", O._animalAmountText!._pText);
        Assert.Equal("0", O._upgradeCostText!._pText);
        // The balance is 0 here, but at the last level the cost is 0 as well, so the price must
        // not turn red.
        Assert.Equal(Color.WHITE, O._upgradeCostText._color);
        O.OnBtnUpgrade();
        Assert.Empty(_zoo._upgrades);
    }

    [Theory]
    [InlineData(20f, -400f)]
    [InlineData(0f, 400f)]
    [InlineData(-20f, 400f)]
    public void ThePanel_GoesToTheBottomWhenThePenIsAheadOfTheKeeper_ElseToTheTop(float penZ, float panelY)
    {
        O.SetupAndShow(ZebraPen(1, penZ));

        // The keeper stands at z = 0. Only the pen at z = 20 sends the panel down to -400; one
        // level with the keeper or behind it sends it up to 400.
        Assert.Equal(new Vector2(0f, panelY), O._panelRect!._pAnchoredPosition);
        Assert.Equal(Vector3.Zero, O._panelRect._pTransform._pLocalScale);
    }

    [Fact]
    public void WithoutAKeeper_NothingIsShown()
    {
        // With no value here TryGetKeeperPosition returns false, and the overlay has no position
        // to compare the pen with.
        _zoo._keeper = null;
        O.SetupAndShow(ZebraPen(1));
        Host.Step();
        Assert.False(O._pIsShowing);
    }

    [Fact]
    public void Upgrade_BuysOnlyWhatTheBalanceCovers_AndTheLastLevelTurnsTheOverlayToMax()
    {
        Pen pen = ZebraPen(1);
        GameManager._coins = 99f;
        O.SetupAndShow(pen);
        O.ToggleFtueHand(true);
        Host.StepSeconds(0.6f);

        Assert.Equal(Color.RED, O._upgradeCostText!._color);
        Assert.False(O._upgradeBtn!._pInteractable);
        // Bypasses the disabled button, so the overlay itself has to refuse: 99 coins do not cover
        // 100.
        O.OnBtnUpgrade();
        Assert.Empty(_zoo._upgrades);
        Assert.Equal(99, GameManager._pCoins);

        // Enough for both upgrades in turn: 450 - 100 = 350, then 350 - 300 = 50.
        GameManager._coins = 450f;
        Host.Step();
        Assert.Equal(Color.WHITE, O._upgradeCostText._color);
        Assert.True(O._upgradeBtn._pInteractable);
        // A real press on the button, through the event system.
        Click(O._upgradeBtn._pSceneObject.GetComponent<Image>()!);
        Assert.Equal(new[] { pen }, _zoo._upgrades);
        Assert.Equal(350, GameManager._pCoins);
        Assert.Equal("Lvl 2", O._levelText!._pText);
        Assert.Equal("300", O._upgradeCostText._pText);
        Assert.False(O._ftueHand!._pActiveSelf);

        O.ToggleFtueHand(true);
        // This buys the last level, so the texts, the button and the hand must switch in the same
        // call, before another frame.
        O.OnBtnUpgrade();
        Assert.Equal(50, GameManager._pCoins);
        Assert.Equal("MAX", O._levelText._pText);
        Assert.False(O._upgradeBtn._pSceneObject._pActiveSelf);
        Assert.False(O._ftueHand._pActiveSelf);
        // A further frame refreshes the price colour, which must stay white once there is nothing
        // left to buy.
        Host.Step();
        Assert.Equal(Color.WHITE, O._upgradeCostText._color);
    }

    [Fact]
    public void Close_EndsTheOverlaysFlow_AndPutsTheCameraBackOnTheKeeper()
    {
        O.SetupAndShow(ZebraPen(1));
        Host.StepSeconds(0.5f);
        // One flow belongs to the HUD and one to the overlay; closing must end the overlay's and
        // leave the other.
        Assert.Equal(2, Ui.Facade._pActiveScreenFlows.Count);

        O.OnBtnClose();
        // The second press comes before any frame has passed and must not end the HUD's flow as
        // well.
        O.OnBtnClose();
        Host.StepSeconds(0.5f);

        Assert.False(O._pIsShowing);
        Assert.Single(Ui.Facade._pActiveScreenFlows);
        Assert.Equal(GameManager.ECamera.FOLLOW, _zoo._cameras[^1].Camera);
        Assert.True(Ui.Game._pIsShowing);
        // Shown again for another pen, it opens as before.
        O.SetupAndShow(ZebraPen(2));
        Host.StepSeconds(0.5f);
        Assert.True(O._pIsShowing);
        Assert.Equal("Lvl 2", O._levelText!._pText);
    }
}
