using System.Numerics;
using PondraEngine;
using Tilezoo.Platform;

namespace Tilezoo.Zoo.Tests.Settings;

/// <summary>Presses that come too late, too often or mid-transition on the real zoo: nothing happens twice and no coin is lost.</summary>
public sealed class BadInputTests : SettingsTest
{
    public BadInputTests() : base("tilezoo-badinput-")
    {
    }

    [Fact]
    public void An_upgrade_pressed_when_no_longer_affordable_or_twice_with_coins_for_one_buys_at_most_once()
    {
        StartZoo();
        Pen pen = World.Pens[0];
        // Its land bought, so its animals are out and about.
        pen.GetComponentInParent<Tile>(true)!.Unlock(false);
        Host.Step(5);
        ScreenOverlayPenUpgrade overlay = ScreenOverlayPenUpgrade._pInstance!;
        overlay.SetupAndShow(pen);
        Settle();
        Host.Step(40);
        int cost = overlay._pUpgradeCost;
        Assert.True(cost > 0);
        Image face = overlay._upgradeBtn!.GetComponent<Image>()!;

        // Affordable at the press, not at the release (the coins went elsewhere in between): nothing bought.
        GameManager._coins = cost;
        Host.Step();
        Canvas.ForceUpdateCanvases();
        Rect r = face._pScreenRect;
        RawInput._pPointerPosition = new Vector2(r.X + (r.Width * 0.5f), r.Y + (r.Height * 0.5f));
        RawInput._pPointerDown = true;
        Host.Step();
        GameManager._coins = cost - 1;
        RawInput._pPointerDown = false;
        Host.Step();
        Assert.Equal(cost - 1, GameManager._pCoins);
        Assert.Equal(1, pen._pLevel);

        // Coins for one level and a double click: one level, the balance never below zero.
        GameManager._coins = cost;
        Host.Step();
        Click(face);
        Click(face);
        Assert.Equal(2, pen._pLevel);
        Assert.Equal(0, GameManager._pCoins);

        // Escape while it is still fading in is ignored (nothing opens behind it); closed twice on its way in: closed once.
        overlay.OnBtnClose();
        Settle();
        overlay.SetupAndShow(pen);
        Host.Step();
        PressEscape();
        Assert.True(overlay._pScreenFlow != null);
        Assert.False(Settings._pIsOpen);
        overlay.OnBtnClose();
        overlay.OnBtnClose();
        Settle();
        Assert.False(overlay._pIsShowing);
        Assert.Same(ScreenGame._pInstance, Facades<ScreenFacade>.Instance!._pCurrentScreen);
        Assert.Equal(0, GameManager._pCoins);
    }
}
