/*
 * Checks the HUD screen and its layers: how they are wired when built, the coin counter, and the
 * steering that reaches the zoo. Pointer, key and stick input is set through RawInput or the
 * pointer helpers, and stepping the host lets the player control layer turn it into a screen
 * vector. The fake zoo records each vector in _steering, so the tests compare what was sent frame
 * by frame. Several of them clear that list first, because the pointer helpers step a frame
 * themselves and so add entries.
 */
using System.Numerics;
using PondraEngine;
using Tilezoo.Platform;

namespace Tilezoo.Zoo.Tests.Screens;

public sealed class GameHudTests : ZooScreenTest
{
    [Fact]
    public void Build_RegistersEveryScreen_AndTheHudCarriesItsThreeLayersInOrder()
    {
        Assert.Same(Ui.Game, ScreenGame._pInstance);
        Assert.Same(Ui.PlayerControl, ScreenLayerPlayerControl._pInstance);
        Assert.Same(Ui.Effects, ScreenLayerEffects._pInstance);
        Assert.Same(Ui.HirePopups, ScreenLayerBuyCleanerPopups._pInstance);
        Assert.Same(Ui.PenUpgrade, ScreenOverlayPenUpgrade._pInstance);
        Assert.Equal(new ScreenBase[] { Ui.PlayerControl, Ui.Effects, Ui.HirePopups }, Ui.Game._pLayers);
        // The projection the coins and popups need has a UI camera to go through.
        Assert.Same(Camera, Ui.Facade._pMainUICamera);
        // Input has to stay open during transitions, or a drag would be cut off while the overlay
        // fades in.
        Assert.False(Ui.Facade._blockInputDuringTransitions);

        ShowHud();
        Assert.True(Ui.PlayerControl._pIsShowing && Ui.Effects._pIsShowing && Ui.HirePopups._pIsShowing);
        Assert.False(Ui.PenUpgrade._pIsShowing);
        Assert.False(Ui.PenUpgrade._ftueHand!._pActiveSelf);
    }

    [Fact]
    public void TheUiCamera_IsPutBack_WhenTheGameCameraIsReplaced()
    {
        SceneObject.Destroy(Camera._pSceneObject);
        // The tag is set before the camera component is added. The two frames that follow give the
        // facade time to pick up the new camera.
        var replacement = new SceneObject("NewCamera") { _pTag = "MainCamera" }.AddComponent<Camera>();
        Host.Step(2);

        Assert.Same(replacement, Ui.Facade._pMainUICamera);
        Assert.True(Ui.Facade.ScreenToCanvasWorldPoint(new Vector2(10f, 20f), out Vector3 onCanvas));
        Assert.Equal(new Vector3(10f, 20f, 0f), onCanvas);
    }

    [Fact]
    public void CoinText_ShowsTheWholeCoins_WhenShownAndOnEachChange()
    {
        // The fraction is cut off, not rounded: 41.9 reads as 41. The balance is set before the
        // HUD is shown, so showing it must fill in the text without a separate update.
        GameManager._coins = 41.9f;
        ShowHud();
        Assert.Equal("41", Ui.Game._coinsText!._pText);

        GameManager._coins = 1234.5f;
        Ui.Game.UpdateCoinsText();
        Assert.Equal("1234", Ui.Game._coinsText._pText);
    }

    [Fact]
    public void CoinPosition_IsTheCoinIconOnTheCanvas_OrZeroWithoutOne()
    {
        ShowHud();
        Canvas.ForceUpdateCanvases();
        Vector3 icon = Ui.Game._coinImg!._pTransform._pPosition;
        Assert.Equal(icon, Ui.Game._pCoinPosition);
        // Near the top middle of the 720×1280 screen: that is where the counter is.
        Assert.InRange(icon.Y, 1100f, 1280f);
        Assert.InRange(icon.X, 100f, 360f);

        // Without an icon the position falls back to zero instead of throwing.
        Ui.Game._coinImg = null;
        Assert.Equal(Vector3.Zero, Ui.Game._pCoinPosition);
    }

    [Fact]
    public void Drag_PassesTheOffsetFromTheTouchDownEveryFrame_AndZeroOnceLifted()
    {
        ShowHud();
        PointerDown(new Vector2(300f, 500f));
        PointerTo(new Vector2(330f, 460f));
        _zoo._steering.Clear();
        // The finger rests during these frames, yet each one sends the full offset from the touch
        // down: (330 - 300, 460 - 500) = (30, -40).
        Host.Step(3);
        Assert.Equal(new[] { new Vector3(30f, -40f, 0f), new Vector3(30f, -40f, 0f), new Vector3(30f, -40f, 0f) }, _zoo._steering);

        PointerUp();
        _zoo._steering.Clear();
        Host.Step(2);
        Assert.All(_zoo._steering, v => Assert.Equal(Vector3.Zero, v));
        // Assert.All passes on an empty list, so the count proves that a zero was sent in both
        // frames.
        Assert.Equal(2, _zoo._steering.Count);
    }

    [Fact]
    public void ExitingTheLayer_StopsTheKeeperAtOnce()
    {
        ShowHud();
        PointerDown(new Vector2(300f, 500f));
        PointerTo(new Vector2(360f, 500f));
        Host.Step();
        Assert.Equal(new Vector3(60f, 0f, 0f), _zoo._pLastSteering);

        Ui.Facade.ShowNoScreen();

        Assert.False(Ui.PlayerControl._pIsShowing);
        // No frame was stepped since the screen closed, so this zero was sent by the exit itself.
        // Without it the keeper would hold the last vector, (60, 0).
        Assert.Equal(Vector3.Zero, _zoo._pLastSteering);
        Assert.Equal(Vector2.Zero, Ui.PlayerControl._pPointerVector);
    }

    [Fact]
    public void KeysAndStick_SteerLikeAFullDrag_WhileNoFingerIsDown()
    {
        ShowHud();
        RawInput._pGamepadStick = new Vector2(1f, 0f);
        Host.Step();
        Assert.Equal(new Vector3(Player.MAX_PIXEL_DISTANCE, 0f, 0f), _zoo._pLastSteering);

        // A finger down wins over the stick.
        PointerDown(new Vector2(300f, 500f));
        PointerTo(new Vector2(300f, 520f));
        Host.Step();
        Assert.Equal(new Vector3(0f, 20f, 0f), _zoo._pLastSteering);
        PointerUp();
        // The stick is centred again so that it cannot add to the key test below, which expects no
        // sideways steering.
        RawInput._pGamepadStick = Vector2.Zero;

        RawInput.SetKey(Key.W, true);
        // The key is held for a second and released without a further frame, so the last recorded
        // vector still belongs to the held key.
        Host.StepSeconds(1f);
        RawInput.SetKey(Key.W, false);
        Assert.Equal(0f, _zoo._pLastSteering.X);
        Assert.Equal(Player.MAX_PIXEL_DISTANCE, _zoo._pLastSteering.Y, 3);
    }

    [Fact]
    public void OpeningTheOverlay_DoesNotDropTheDragInProgress()
    {
        ShowHud();
        Pen pen = MakePen("zebra", new Vector3(0f, 0f, 20f), 1, new[] { 100 }, new[] { 5, 8 });
        PointerDown(new Vector2(300f, 500f));
        PointerTo(new Vector2(300f, 560f));

        Ui.PenUpgrade.SetupAndShow(pen);
        // Proves that the next move falls inside the transition; otherwise the test would say
        // nothing about a drag during the fade.
        Assert.True(Ui.Facade._pIsAnyScreenTweening);
        // The finger keeps moving while the overlay fades in, over where its panel will be.
        PointerTo(new Vector2(340f, 600f));
        Host.StepSeconds(0.5f);

        Assert.True(Ui.PenUpgrade._pIsShowing);
        Assert.False(UIInputBlocker._pIsInputBlocked);
        Assert.Equal(new Vector3(40f, 100f, 0f), _zoo._pLastSteering);
        // The offset is still measured from the first touch at (300, 500), giving (-50, 0), so the
        // overlay did not restart the drag.
        PointerTo(new Vector2(250f, 500f));
        Assert.Equal(new Vector3(-50f, 0f, 0f), _zoo._pLastSteering);
    }
}
