/*
 * Drives the zoo's menus from simulated keys and checks where the focus ring lands and what it
 * presses. Each test starts the zoo, brings up a screen, feeds keys through RawInput, steps the
 * Host so the engine reads them, and then compares the navigator's focused button with the one
 * expected. Since the ring follows the screens only as frames run, the Settle and Host.Step calls
 * between an action and its check are part of the test. Reachable walks the whole focus graph, so
 * a screen's layout is checked as well as single moves.
 */
using System.Numerics;
using PondraEngine;
using Tilezoo.Platform;
using Tilezoo.Zoo.Tests.Settings;

namespace Tilezoo.Zoo.Tests.Consent;

/// <summary>The arrow keys and Enter (and the gamepad's d-pad and A) on the game's overlay, popups, settings and consent card.</summary>
public sealed class FocusNavigationTests : SettingsTest
{
    /// <summary>
    /// One unit step each way along both axes. Reachable tries these four from each element, so a
    /// button that only a diagonal could reach would count as unreachable.
    /// </summary>
    private static readonly Vector2[] DIRECTIONS = { Vector2.UnitY, -Vector2.UnitY, -Vector2.UnitX, Vector2.UnitX };

    public FocusNavigationTests() : base("tilezoo-focus-")
    {
    }

    /// <summary>
    /// Looked up afresh on each use by climbing from the game screen to its parent and searching
    /// down from there, so StartZoo must have run first.
    /// </summary>
    private ZooFocusNavigator Navigator => ScreenGame._pInstance!._pSceneObject._pTransform._pParent!._pSceneObject.GetComponentInChildren<ZooFocusNavigator>(true)!;

    /// <summary>
    /// Takes two frames: one with the key down and one with it up. Without the second, a repeated
    /// Tap of the same key would look like one long hold.
    /// </summary>
    private void Tap(Key key)
    {
        RawInput.SetKey(key, true);
        Host.Step();
        RawInput.SetKey(key, false);
        Host.Step();
    }

    /// <summary>Enter (or A): the simulated finger goes down and lifts over the next two reads of the event system.</summary>
    private void Press(Key key = Key.ENTER)
    {
        Tap(key);
        // Tap has already stepped twice; this third frame lets the lift be read, so callers can
        // check the result of the click straight away.
        Host.Step();
    }

    /// <summary>Every button reachable from the focused one by moving the focus, in any order of directions.</summary>
    private HashSet<Button> Reachable()
    {
        // A breadth-first search over the live UI. Something must be focused already, as the
        // search starts from there.
        DpadUI ui = Navigator._pDpadUI;
        DpadUI.IElement start = ui._pFocusElement!;
        var seen = new HashSet<DpadUI.IElement> { start };
        var open = new Queue<DpadUI.IElement>(seen);
        while (open.Count > 0)
        {
            DpadUI.IElement from = open.Dequeue();
            foreach (Vector2 dir in DIRECTIONS)
            {
                // ChangeFocus moves the focus itself, so it is put back on the element being
                // explored before each direction is tried.
                ui._pFocusElement = from;
                ui.ChangeFocus(dir);
                // Add returns false for an element met before, which also covers a move that
                // leaves the focus in place; that is what ends the search.
                if (seen.Add(ui._pFocusElement!)) open.Enqueue(ui._pFocusElement!);
            }
        }
        // Puts the ring back, so a test can go on tapping from where it was.
        ui._pFocusElement = start;
        return seen.Select(e => ((DpadButtonElement)e)._pButton).ToHashSet();
    }

    private static HashSet<Button> VisibleButtons(Component screen) =>
        screen._pSceneObject.GetComponentsInChildren<Button>(false).Where(b => b._pIsActiveAndEnabled).ToHashSet();

    [Fact]
    public void The_arrows_reach_every_button_of_the_settings_and_enter_presses_the_one_in_the_ring()
    {
        StartZoo();
        Assert.Null(Navigator._pFocusedButton);
        PressEscape();
        Settle();
        Assert.Same(Settings._music._button, Navigator._pFocusedButton);
        Assert.Equal(VisibleButtons(Settings), Reachable());
        // The comparison above would also hold if both sets lacked the same button; the count
        // rules that out.
        Assert.Equal(5 + 1, Reachable().Count);

        // Down the switches to the new game, which asks; the ring starts on "No" there and reaches "Yes".
        Tap(Key.DOWN);
        Assert.Same(Settings._sound._button, Navigator._pFocusedButton);
        // With the tap before, these make five downs from the music switch to the new-game button,
        // one of them from the d-pad.
        Tap(Key.DOWN);
        Tap(Key.GAMEPAD_DPAD_DOWN);
        Tap(Key.DOWN);
        Tap(Key.DOWN);
        Assert.Same(Settings._newGameBtn, Navigator._pFocusedButton);
        Press();
        Assert.Equal(ScreenOverlaySettings.EState.CONFIRM, Settings._pState);
        // The state has changed by the end of Press, but the ring is read one frame later, once it
        // has moved to the new buttons.
        Host.Step();
        Assert.Same(Settings._noBtn, Navigator._pFocusedButton);
        Assert.Equal(new HashSet<Button> { Settings._yesBtn!, Settings._noBtn! }, Reachable());
        Press(Key.GAMEPAD_SOUTH);
        Assert.Equal(ScreenOverlaySettings.EState.SETTINGS, Settings._pState);

        // The sound switch, pressed from the keys, works as a click does.
        Navigator._pDpadUI._pFocusElement = Settings._pSceneObject.GetComponent<DpadScreen>()!.FindElement(Settings._sound._button);
        Press();
        Assert.True(SoundFacade.IsChannelMutedByUser(SoundFacade.eVolumeChannels.SFX_MASTER));

        PressEscape();
        Settle();
        Assert.Null(Navigator._pFocusedButton);
        // With the claim on the arrow keys dropped, they are free to steer the keeper again.
        Assert.False(Tilezoo.Platform.Input._pArrowKeysClaimed);
    }

    [Fact]
    public void While_the_upgrade_overlay_is_up_the_arrows_move_the_ring_and_wasd_still_walks()
    {
        StartZoo();
        Pen pen = World.Pens[0];
        ScreenOverlayPenUpgrade overlay = ScreenOverlayPenUpgrade._pInstance!;
        overlay.SetupAndShow(pen);
        Settle();
        Host.Step();
        Assert.Same(overlay._upgradeBtn, Navigator._pFocusedButton);
        Assert.Equal(VisibleButtons(overlay), Reachable());

        // Held for ten frames, not tapped, so that a keeper who did listen to the arrows would
        // have had time to move.
        RawInput.SetKey(Key.RIGHT, true);
        Host.Step(10);
        Assert.Equal(0f, Tilezoo.Platform.Input.GetAxisRaw(Tilezoo.Platform.Input.HORIZONTAL));
        Assert.Equal(Vector3.Zero, World.Keeper._pMoveDirection);
        // Released before D goes down, so the movement checked next can come only from D.
        RawInput.SetKey(Key.RIGHT, false);
        RawInput.SetKey(Key.D, true);
        Host.Step(10);
        Assert.True(World.Keeper._pMoveDirection.X > 0.1f, "WASD still steers");
        RawInput.SetKey(Key.D, false);

        Tap(Key.UP);
        Assert.Same(overlay._closeBtn, Navigator._pFocusedButton);
        Press();
        Settle();
        Assert.False(overlay._pIsShowing);
        Host.Step();
        Assert.Null(Navigator._pFocusedButton);

        // The ring gone, the arrows walk again.
        RawInput.SetKey(Key.RIGHT, true);
        Host.Step(10);
        Assert.True(World.Keeper._pMoveDirection.X > 0.1f, "the arrows steer again");
        RawInput.SetKey(Key.RIGHT, false);
    }

    [Fact]
    public void A_hire_popup_takes_the_ring_when_it_comes_up_and_gives_it_back_when_it_goes()
    {
        StartZoo();
        GameManager._coins = 10_000;
        int hired = 0;
        ScreenLayerBuyCleanerPopups layer = ScreenLayerBuyCleanerPopups._pInstance!;
        BuyCleanerPopup popup = layer.ShowCleanerPopup(null, 100, World.Cleaners[0]._pTransform, () => hired++)!;
        Host.Step(40);
        Assert.Same(popup._buyBtn, Navigator._pFocusedButton);
        Press();
        Assert.Equal(1, hired);

        // The purchase callback here only counts, so the test takes the popup away itself to see
        // the ring go with it.
        layer.RemoveCleanerPopup(popup._pSceneObject);
        Host.Step(40);
        Assert.Null(Navigator._pFocusedButton);
    }

    [Fact]
    public void The_consent_card_starts_on_no_and_the_keys_answer_it()
    {
        // Written before StartZoo, so the zoo already finds this consent state as it starts.
        DevicePreferences._pInstance.SetInt(UserTrackingFacade.USER_CONSENT_STATE_KEY, 0);
        StartZoo();
        Settle();
        ScreenOverlayConsent consent = ScreenOverlayConsent._pInstance!;
        Assert.Same(consent._noBtn, Navigator._pFocusedButton);
        Tap(Key.RIGHT);
        Assert.Same(consent._yesBtn, Navigator._pFocusedButton);
        Press();
        Settle();
        Assert.True(UserTrackingFacade._pIsUserConsentGiven);
        Assert.False(consent._pIsOpen);
    }

    public override void Dispose()
    {
        // A failed assertion can leave RIGHT or D held, so the keys are let go before the base
        // class cleans up.
        foreach (Key key in new[] { Key.RIGHT, Key.D, Key.ENTER, Key.DOWN, Key.UP })
        {
            RawInput.SetKey(key, false);
        }
        base.Dispose();
    }
}
