/*
 * Drives the screen system through its facade and checks which screen is current, what a flow
 * keeps in its history, and how popups borrow flows and give them back. Tests build named screens
 * with a depth, show or end them, and compare the resulting state, the logged text and the event
 * counts. Screens without a manual tweener change inside the call itself, so asserts follow at
 * once; a screen with one holds its transition open until the test finishes it by hand. Errors are
 * matched by their text, so rewording a log message breaks tests here.
 */
using System.Numerics;
using PondraEngine;
using Tilezoo.Platform;

namespace Tilezoo.Framework.Tests.Screens;

public sealed class ScreenFlowTests : ScreenTest
{
    /// <summary>
    /// The history holds the screens left behind, oldest first: showing A, B and C gives A, B with
    /// C current. Going back takes the last entry off and does not store the screen it leaves, so C
    /// is not kept anywhere.
    /// </summary>
    [Fact]
    public void History_GrowsWithEachScreen_GoesBackOneEntry_AndClearsWithoutAddingTheCurrentScreen()
    {
        ScreenA a = Screen<ScreenA>("A");
        ScreenB b = Screen<ScreenB>("B");
        ScreenC c = Screen<ScreenC>("C");
        ScreenD d = Screen<ScreenD>("D");

        Facade.ShowScreen(a);
        Facade.ShowScreen(b);
        Facade.ShowScreen(c);
        Assert.Equal(new[] { "A", "B" }, Names(Main._pScreenHistory));
        Assert.Same(c, Main._pCurrentScreen);
        Assert.False(a._pIsShowing || b._pIsShowing);
        Assert.False(a._pSceneObject._pActiveSelf);

        Facade.ShowPreviousScreen();
        Assert.Same(b, Main._pCurrentScreen);
        Assert.Equal(new[] { "A" }, Names(Main._pScreenHistory));

        // B is current here and A is in the history. A plain show would add B to give A, B; with
        // the clear flag both are dropped.
        Facade.ShowScreen(d, doClearHistory: true);
        Assert.Same(d, Main._pCurrentScreen);
        Assert.Empty(Main._pScreenHistory);

        // Nothing to go back to: the completion runs at once and nothing moves.
        bool completed = false;
        Facade.ShowPreviousScreen(() => completed = true);
        Assert.True(completed);
        Assert.Same(d, Main._pCurrentScreen);
        Assert.True(d._pIsShowing);
    }

    /// <summary>
    /// A's exit is held open by its tweener, so the request for C arrives before B has been shown.
    /// The flow keeps A as current, changes its target from B to C and drops B's completion along
    /// with B.
    /// </summary>
    [Fact]
    public void ShowScreen_WhileTheOldScreenIsGoingOut_OnlyRetargets()
    {
        // With autoIn: false A comes in without help, unlike a screen with a plain Tw(), so the
        // flow is idle when B is requested and only A's exit has to be finished by hand.
        ScreenA a = Screen<ScreenA>("A", 0, false, Tw(autoIn: false));
        ScreenB b = Screen<ScreenB>("B");
        ScreenC c = Screen<ScreenC>("C");
        Facade.ShowScreen(a);
        var completions = new List<string>();

        Facade.ShowScreen(b, onComplete: () => completions.Add("B"));
        Assert.True(Main._pIsTransitioningOut);
        Assert.Same(a, Main._pCurrentScreen);
        Facade.ShowScreen(c, onComplete: () => completions.Add("C"));
        // A's exit ends here, and one frame is run before checking, so that C has been shown and
        // its completion called.
        TweenerOf(a).Finish();
        Host.Step();

        Assert.Same(c, Main._pCurrentScreen);
        Assert.False(b._pIsVisible);
        Assert.DoesNotContain("show B", _log);
        Assert.Equal(new[] { "C" }, completions);
        // A is stored once, although two requests were made while it was leaving.
        Assert.Equal(new[] { "A" }, Names(Main._pScreenHistory));
    }

    /// <summary>
    /// B is still animating in when C is requested. Its entry is cut short, not played out, and
    /// because B never finished arriving it is left out of the history, which stays A and does not
    /// become A, B.
    /// </summary>
    [Fact]
    public void ShowScreen_WhileAScreenIsComingIn_CancelsItsEntryAndStartsWithNoOutgoingScreen()
    {
        ScreenA a = Screen<ScreenA>("A");
        ScreenB b = Screen<ScreenB>("B", 0, false, Tw());
        ScreenC c = Screen<ScreenC>("C");
        Facade.ShowScreen(a);
        bool bCompleted = false;
        Facade.ShowScreen(b, onComplete: () => bCompleted = true);
        Assert.True(Main._pIsTransitioningIn);
        // Drops what the shows of A and B logged, so the text compared below holds only what
        // showing C causes.
        _log.Clear();

        Facade.ShowScreen(c);

        // Both of B's exit hooks run before C's first one, and all four run inside the ShowScreen
        // call, since no frame has been stepped yet.
        Assert.Equal("exit B, exited B, show C, shown C", TakeLog());
        Assert.Same(c, Main._pCurrentScreen);
        Assert.False(b._pSceneObject._pActiveSelf);
        Assert.Equal(new[] { "A" }, Names(Main._pScreenHistory));
        // Three frames give a late completion time to appear; the cancelled entry must not report
        // one.
        Host.Step(3);
        Assert.False(bCompleted);
    }

    /// <summary>
    /// Four flows can be active together: the main one with the HUD and three for popups. A fourth
    /// popup logs an error and stays hidden until a flow has been returned.
    /// </summary>
    [Fact]
    public void Popups_TakeFlowsFromThePool_EndBeforeTheFlowIsReturned_AndCanShowAgain()
    {
        ScreenA hud = Screen<ScreenA>("HUD");
        Facade.ShowScreen(hud);
        Popup1 p1 = Screen<Popup1>("P1", 10);
        Popup2 p2 = Screen<Popup2>("P2", 11);
        Popup3 p3 = Screen<Popup3>("P3", 12);
        Popup4 p4 = Screen<Popup4>("P4", 13);
        // No real count is -1, so the check below also fails if the callback never ran.
        int activeFlowsAtEnd = -1;

        Facade.ShowPopupOverlay(p1, onFlowEnd: () => activeFlowsAtEnd = Facade._pActiveScreenFlows.Count);
        Facade.ShowPopupOverlay(p2);
        Facade.ShowPopupOverlay(p3);
        Assert.Equal(4, Facade._pActiveScreenFlows.Count);
        Assert.True(Facade._pMoreThanOneFlowActive);

        Facade.ShowPopupOverlay(p4);
        Assert.True(LogCapture.Contains(LogLevel.ERROR, "[ScreenFacade] ScreenFacade: ShowScreenInNewFlow: Failed to create new flow"));
        Assert.False(p4._pIsVisible);

        // Read while p1 is still shown, to compare later with the flow that p4 receives.
        ScreenFlow p1Flow = p1._pScreenFlow!;
        p1.EndFlow();
        // The callback saw 4, so the ending flow is still in the active list while it runs, and
        // the count drops to 3 only afterwards. Code in such a callback cannot count on the flow
        // being free yet.
        Assert.Equal(4, activeFlowsAtEnd);
        Assert.Equal(3, Facade._pActiveScreenFlows.Count);
        Assert.DoesNotContain(p1Flow, Facade._pActiveScreenFlows);
        Assert.False(p1._pIsShowing);

        // The freed flow serves the next popup, fresh.
        Facade.ShowPopupOverlay(p4);
        Assert.True(p4._pIsShowing);
        Assert.Same(p1Flow, p4._pScreenFlow);
        Assert.Empty(p1Flow._pScreenHistory);
        // P2 and P3 still hold their flows, so P4 has to end before P1 can be given one.
        p4.EndFlow();
        Facade.ShowPopupOverlay(p1);
        Assert.True(p1._pIsShowing);
    }

    /// <summary>
    /// Runs the same show and end twice and measures the second run, which must allocate no managed
    /// memory on this thread.
    /// </summary>
    [Fact]
    public void A_popup_overlay_shown_and_ended_once_before_shows_and_ends_again_without_allocating()
    {
        ScreenA hud = Screen<ScreenA>("HUD", 0, false, Tw());
        Popup1 hint = Screen<Popup1>("Hint", 10, false, Tw());
        // Recording the hooks would allocate by itself and spoil the measurement, so both screens
        // run without a log.
        hud._log = hint._log = null;
        Facade.ShowScreen(hud);
        TweenerOf(hud).Finish();
        ManualTweener hintTween = TweenerOf(hint);
        int ends = 0;
        // Created once, outside the measured run; a lambda written at the call could allocate a
        // delegate on each pass.
        Action onEnd = () => ends++;

        // The popup's entry and exit both wait for its tweener, so each is started, given a frame,
        // finished by hand and given another frame. If the exit were left unfinished, the popup
        // would still be in its flow at the next show.
        void ShowAndEnd()
        {
            Facade.ShowPopupOverlay(hint, null, onEnd);
            Host.Step();
            hintTween.Finish();
            Host.Step();
            hint.EndFlow();
            Host.Step();
            hintTween.Finish();
            Host.Step();
        }

        // The first time through meets each place ("HUD.Hint", "HUD") and sizes the lists.
        ShowAndEnd();
        long before = GC.GetAllocatedBytesForCurrentThread();
        ShowAndEnd();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // One end for each pass. This also shows that the measured pass really ran the popup and
        // did not get its zero from a refused call.
        Assert.Equal(2, ends);
        Assert.False(hint._pIsVisible);
        Assert.Single(Facade._pActiveScreenFlows);
        Assert.Equal("HUD", Facade._pCurrentLocation);
    }

    /// <summary>
    /// The refusal covers a popup in its own flow as well as a screen in the main flow. The count
    /// stays at 2, the main flow and P1's, so a refused call uses up nothing from the pool.
    /// </summary>
    [Fact]
    public void ShowPopupOverlay_OfAScreenAlreadyInAFlow_IsRefusedWithoutTakingAFlow()
    {
        ScreenA hud = Screen<ScreenA>("HUD");
        Popup1 popup = Screen<Popup1>("P1", 10);
        Facade.ShowScreen(hud);
        Facade.ShowPopupOverlay(popup);

        Facade.ShowPopupOverlay(popup);
        Facade.ShowPopupOverlay(hud);
        ExpectErrors("[ScreenFacade] ShowPopupOverlay: 'P1' is already shown in a flow");

        Assert.Equal(2, Facade._pActiveScreenFlows.Count);
        Assert.True(LogCapture.Contains(LogLevel.ERROR, "[ScreenFacade] ShowPopupOverlay: 'HUD' is already shown in a flow"));
    }

    /// <summary>
    /// The location joins the names of the shown screens with dots, from the HUD at depth 0 up to
    /// Hints at depth 20. The current screen is the deepest one that is not a layer.
    /// </summary>
    [Fact]
    public void CurrentScreenAndLocation_FollowDepth_AndLayersNeverBecomeCurrent()
    {
        ScreenA hud = Screen<ScreenA>("HUD", 0);
        Popup1 popup = Screen<Popup1>("Overlay", 10);
        Popup2 layerPopup = Screen<Popup2>("Hints", 20, isLayer: true);
        int screenChanges = 0, locationChanges = 0;
        ScreenFacade._pOnCurrentScreenChanged += () => screenChanges++;
        ScreenFacade._pOnCurrentLocationChanged += () => locationChanges++;

        Facade.ShowScreen(hud);
        Assert.Same(hud, Facade._pCurrentScreen);
        Assert.Equal("HUD", Facade._pCurrentLocation);

        Facade.ShowPopupOverlay(popup);
        Assert.Same(popup, Facade._pCurrentScreen);
        Assert.Equal("HUD.Overlay", Facade._pCurrentLocation);
        Assert.Equal("HUD", Facade._pPreviousLocation);
        Assert.True(Facade.IsScreenOnTop(popup));
        Assert.False(Facade.IsScreenOnTop(hud));

        // A layer on top is part of the location, never the current screen.
        Facade.ShowPopupOverlay(layerPopup);
        Assert.Same(popup, Facade._pCurrentScreen);
        Assert.Equal("HUD.Overlay.Hints", Facade._pCurrentLocation);

        layerPopup.EndFlow();
        popup.EndFlow();
        Assert.Same(hud, Facade._pCurrentScreen);
        Assert.Equal("HUD", Facade._pCurrentLocation);
        // The current screen went to HUD, Overlay and back to HUD, which makes 3. The location
        // went to HUD, HUD.Overlay, HUD.Overlay.Hints, HUD.Overlay and HUD, which makes 5: the
        // layer counts only here.
        Assert.Equal(3, screenChanges);
        Assert.Equal(5, locationChanges);

        // With no screen left the location is empty, and no empty "Location:" line is logged.
        Facade.ShowNoScreen();
        Assert.Equal("", Facade._pCurrentLocation);
        Assert.Equal(6, locationChanges);
        Assert.DoesNotContain(LogCapture._pEntries, e => e.Message.EndsWith("Location: ", StringComparison.Ordinal));
    }

    /// <summary>
    /// The walk goes flow by flow, and a flow's screen comes before its layers, so L1 is visited
    /// ahead of the popup. A search gives null when nothing matches and also when it gets no
    /// predicate.
    /// </summary>
    [Fact]
    public void FindActiveScreen_WalksEachFlowsScreenThenItsLayers()
    {
        ScreenA hud = Screen<ScreenA>("HUD");
        Layer1 layer = Screen<Layer1>("L1", 1, isLayer: true);
        Popup1 popup = Screen<Popup1>("P1", 10);
        hud.AddLayer(layer);
        Facade.ShowScreen(hud);
        Facade.ShowPopupOverlay(popup);

        var visited = new List<string>();
        Facade.ForEachActiveScreen(s => visited.Add(s._pScreenName));

        Assert.Equal(new[] { "HUD", "L1", "P1" }, visited);
        Assert.Same(layer, Facade.FindActiveScreenOfType<Layer1>());
        // HUD is at depth 0 and L1 at depth 1, so P1 is the only match.
        Assert.Same(popup, Facade.FindActiveScreen(s => s._pDepth >= 10));
        Assert.Null(Facade.FindActiveScreenOfType<ScreenB>());
        Assert.Null(Facade.FindActiveScreen(null));
    }

    /// <summary>
    /// Between Begin and End the notice about new screens is held back. It then reaches a screen
    /// once, although three were registered in the batch.
    /// </summary>
    [Fact]
    public void Registration_KeepsTheFirstOfAClass_AndABatchOrdersAndNotifiesOnce()
    {
        Facade.BeginRegisteringScreens();
        ScreenA deep = Screen<ScreenA>("Deep", 30);
        ScreenA second = Screen<ScreenA>("Second", 5);
        ScreenB shallow = Screen<ScreenB>("Shallow", 10);
        Assert.Equal(0, deep._newScreensRegistered);
        Facade.EndRegisteringScreens();

        // For a class registered twice the two lookups differ: the facade keeps the first, Deep,
        // while the static instance checked below follows the last, Second.
        Assert.Same(deep, Facade.GetScreenInstance<ScreenA>());
        Assert.True(LogCapture.Contains(LogLevel.ERROR, "[ScreenFacade] Different ScreenA singleton already registered!"));
        // This list keeps the order of registration; the children under the canvas are the ones
        // sorted by depth, here 5, 10, 30.
        Assert.Equal(new[] { "Deep", "Second", "Shallow" }, Names(Facade._pScreens));
        Assert.Equal(1, deep._newScreensRegistered);
        Assert.Equal(1, shallow._newScreensRegistered);
        // The static instance is the screen registered last.
        Assert.Same(second, ScreenA._pInstance);
        Assert.Equal(new[] { "Second", "Shallow", "Deep" }, Names(ChildScreens()));

        // A depth change re-orders at once, and the canvas sorts by the new depth.
        int raised = 0;
        ScreenBase._pOnScreenDepthChanged += _ => raised++;
        shallow._pDepth = 40;
        // Setting the depth it already has raises no event, so the count stays at 1.
        shallow._pDepth = 40;
        Assert.Equal(1, raised);
        // The depths are now 5, 30 and 40, so Shallow moves from the middle to the end.
        Assert.Equal(new[] { "Second", "Deep", "Shallow" }, Names(ChildScreens()));
        Assert.Equal(40, shallow._pCanvas!._pSortingOrder);
    }

    /// <summary>
    /// This screen is built by hand, inactive and with no call to register it, so the facade has to
    /// find it among its own children by the time one frame has run.
    /// </summary>
    [Fact]
    public void ScreensUnderTheFacade_AreRegisteredBeforeItsFirstFrame()
    {
        var obj = new SceneObject("Nested", Facade._pTransform);
        obj.SetActive(false);
        ScreenC nested = obj.AddComponent<ScreenC>();

        Host.Step();

        Assert.Same(nested, Facade.FindScreen("Nested"));
        Assert.Same(nested, ScreenC._pInstance);
        Assert.Equal(1, nested._newScreensRegistered);
    }

    /// <summary>
    /// The clone takes its name and depth from the template, but its scale is reset from 2 to 1 so
    /// that it fits the canvas. The template itself stays inactive.
    /// </summary>
    [Fact]
    public void LoadScreenPrefab_ClonesUnderTheRightCanvas_Inactive_AndRegistered()
    {
        var template = new SceneObject("PenUpgrade");
        template.SetActive(false);
        template._pTransform._pLocalScale = new Vector3(2f);
        template.AddComponent<Canvas>();
        ScreenB prefab = template.AddComponent<ScreenB>(s => s._uiScreenDepth = 7);

        ScreenBase? loaded = Facade.LoadScreenPrefab(prefab);

        Assert.NotNull(loaded);
        Assert.NotSame(prefab, loaded);
        Assert.Equal("PenUpgrade", loaded._pScreenName);
        Assert.Same(MainCanvas._pTransform, loaded._pTransform._pParent);
        Assert.Equal(Vector3.One, loaded._pTransform._pLocalScale);
        Assert.False(loaded._pSceneObject._pActiveSelf);
        Assert.Equal(7, loaded._pDepth);
        Assert.Same(loaded, Facade.FindScreen("PenUpgrade"));
        Assert.False(template._pActiveSelf);

        // Asking for a secondary canvas that is not there keeps the main one.
        prefab._isUseSecondaryRootCanvas = true;
        // The first clone already holds the place of ScreenB, so loading a second one logs this
        // error besides the one about the canvas. The new clone is returned all the same.
        ExpectErrors("[ScreenFacade] Different ScreenB singleton already registered!");
        ScreenBase? second = Facade.LoadScreenPrefab(prefab);
        Assert.Same(MainCanvas._pTransform, second!._pTransform._pParent);
        Assert.True(LogCapture.Contains(LogLevel.ERROR, "[ScreenFacade] No secondary canvas"));
    }

    /// <summary>
    /// No registered screen is called Shop, so the name leads to the template in Resources. A clone
    /// of it is registered and shown, active even though the template is not.
    /// </summary>
    [Fact]
    public void ShowScreenByName_LoadsAResourcesTemplateWhenNoScreenHasTheName()
    {
        var template = new SceneObject("Shop");
        template.SetActive(false);
        template.AddComponent<ScreenD>();
        Resources.Register("Shop", template);

        Facade.ShowScreen("Shop");

        ScreenBase? shop = Facade.FindScreen("Shop");
        Assert.NotNull(shop);
        Assert.NotSame(template, shop._pSceneObject);
        Assert.Same(shop, Facade._pCurrentScreen);
        Assert.True(shop._pSceneObject._pActiveInHierarchy);
    }

    /// <summary>
    /// Pairs a case of the switch in the test below with the error it must log. A new key needs a
    /// case there too, or the test calls nothing.
    /// </summary>
    public static TheoryData<string, string> Misuses => new()
    {
        { "unknown name", "[ScreenFacade] ScreenFacade: Failed to find screen: Missing" },
        { "null next screen", "[ScreenFlow] Null nextScreen" },
        { "navigate", "[ScreenBase] Never: Navigate: Null _screenFlowForNavigateEndFlow" },
        { "navigate back", "[ScreenBase] Never: NavigateBack: Null _screenFlowForNavigateEndFlow" },
        { "end flow", "[ScreenBase] Never: EndFlow: Null _screenFlowForNavigateEndFlow" },
    };

    /// <summary>
    /// The screen called Never is registered but not shown, so it belongs to no flow and its three
    /// navigation calls have nothing to act on. In every case A must stay current with an empty
    /// history.
    /// </summary>
    [Theory]
    [MemberData(nameof(Misuses))]
    public void Misuse_LogsAnErrorAndChangesNothing(string what, string message)
    {
        ScreenA a = Screen<ScreenA>("A");
        ScreenB never = Screen<ScreenB>("Never");
        Facade.ShowScreen(a);
        // Leaves only the misuse itself to supply the expected message.
        LogCapture.Clear();

        switch (what)
        {
            case "unknown name": Facade.ShowScreen("Missing"); break;
            // The cast selects the overload that takes a screen; a bare null would fit the one
            // that takes a name as well.
            case "null next screen": Facade.ShowScreen((ScreenBase?)null); break;
            case "navigate": never.Navigate(a); break;
            case "navigate back": never.NavigateBack(); break;
            case "end flow": never.EndFlow(); break;
        }

        Assert.True(LogCapture.Contains(LogLevel.ERROR, message), LogCapture.ToString());
        Assert.Same(a, Main._pCurrentScreen);
        Assert.True(a._pIsShowing);
        Assert.Empty(Main._pScreenHistory);
    }

    [Fact]
    public void ScreenToCanvasWorldPoint_NeedsACanvasAndTheUICamera()
    {
        // No UI camera is set yet, so the conversion fails and hands back a zero point.
        Assert.False(Facade.ScreenToCanvasWorldPoint(new Vector2(10f, 20f), out Vector3 none));
        Assert.Equal(Vector3.Zero, none);

        Facade._uiUICamera = new SceneObject("UICamera").AddComponent<Camera>();
        // No frame is stepped in this test, so the canvas is brought up to date by hand before the
        // conversion.
        Canvas.ForceUpdateCanvases();
        Assert.True(Facade.ScreenToCanvasWorldPoint(new Vector2(10f, 20f), out Vector3 world));
        // An overlay canvas sits on the screen in pixels.
        Assert.Equal(10f, world.X, 3);
        Assert.Equal(20f, world.Y, 3);
        // The camera is set by now, so the null canvas alone makes this fail.
        Assert.False(Facade.ScreenToCanvasWorldPoint(new Vector2(10f, 20f), null, out _));
    }

    /// <summary>
    /// Columns start at x 25 and lie 180 apart, with rows 25 apart. The current screen is on top: B
    /// at (25, 0), A from the history below it at (25, 25), and P in the second flow's column at
    /// (205, 0).
    /// </summary>
    [Fact]
    public void DebugRender_ShowsAColumnPerFlowWithItsHistoryNewestFirst()
    {
        ScreenA a = Screen<ScreenA>("A");
        ScreenB b = Screen<ScreenB>("B");
        Popup1 popup = Screen<Popup1>("P", 10);
        Facade.ShowScreen(a);
        Facade.ShowScreen(b);
        Facade.ShowPopupOverlay(popup);
        var labels = new List<(Rect Rect, string Text)>();

        Facade.DebugRender((r, t) => labels.Add((r, t)));

        Assert.Equal(new[] { "B", "A", "P" }, labels.Select(l => l.Text).ToArray());
        Assert.Equal(new[] { 25f, 25f, 205f }, labels.Select(l => l.Rect.X).ToArray());
        Assert.Equal(new[] { 0f, 25f, 0f }, labels.Select(l => l.Rect.Y).ToArray());
    }

    /// <summary>
    /// Yields the screens in sibling order, which is what sorting by depth changes, and skips
    /// children that carry no screen. It is lazy, so each use reads the children as they are at
    /// that moment.
    /// </summary>
    private IEnumerable<ScreenBase> ChildScreens()
    {
        Transform t = MainCanvas._pTransform;
        for (int i = 0; i < t._pChildCount; i++)
        {
            ScreenBase? s = t.GetChild(i)._pSceneObject.GetComponent<ScreenBase>();
            if (s != null) yield return s;
        }
    }
}
