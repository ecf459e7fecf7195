using PondraEngine;
using Tilezoo.Platform;
using static Tilezoo.App.Flow.SandboxPalette;

namespace Tilezoo.App.Flow;

/// <summary>
/// The sandbox's first full screen: a title card and buttons that open the popup overlay in a flow of
/// its own, move the main flow on to the sound board, or hide the menu (the main flow shows no screen,
/// so the sandbox's world is in view; Escape brings home back, see
/// <see cref="SandboxMenuRecall"/>). Escape here hides the menu too. The status bar rides along as a layer.
/// </summary>
public sealed class SandboxHomeScreen : ScreenBase<SandboxHomeScreen>, ISandboxTitled
{
    public new const string LOG_TAG = "[SandboxHomeScreen] ";
    public const string SCREEN_NAME = "Home";

    public Button? _popupButton;
    public Button? _soundBoardButton;
    public Button? _hideButton;
    public Button? _listsButton;

    /// <summary>The name the status bar shows for this screen.</summary>
    public string _title = "Home";

    public string _pTitle => _title;

    public override void OnNewScreensRegistered()
    {
        base.OnNewScreensRegistered();
        AddLayer(SandboxStatusBar._pInstance);
    }

    protected override void OnInitialise()
    {
        base.OnInitialise();
        if (_popupButton != null) _popupButton._pOnClick += OpenPopup;
        if (_soundBoardButton != null) _soundBoardButton._pOnClick += OpenSoundBoard;
        if (_hideButton != null) _hideButton._pOnClick += HideMenu;
        if (_listsButton != null) _listsButton._pOnClick += OpenLists;
    }

    protected override void OnDeviceBackButtonPressed(ref bool isHandled)
    {
        base.OnDeviceBackButtonPressed(ref isHandled);
        HideMenu();
        isHandled = true;
    }

    /// <summary>Takes the main flow to no screen; its history stays as it was, for home to come back on top of.</summary>
    public void HideMenu()
    {
        ScreenFlow? flow = _pScreenFlow;
        if (flow == null || flow._pIsTransitioning || !_pIsShowing) return;
        flow.ShowNoScreen(false, false);
    }

    public void OpenPopup()
    {
        SandboxPopupOverlay? popup = SandboxPopupOverlay._pInstance;
        if (popup == null)
        {
            Log.Error(LOG_TAG + "No popup overlay is registered");
            return;
        }
        // A second tap while it is up would only be refused by the facade.
        if (popup._pIsVisible) return;
        ShowPopupOverlay(popup);
    }

    public void OpenSoundBoard()
    {
        SandboxSoundBoardScreen? board = SandboxSoundBoardScreen._pInstance;
        if (board == null)
        {
            Log.Error(LOG_TAG + "No sound board screen is registered");
            return;
        }
        Navigate(board);
    }

    public void OpenLists()
    {
        SandboxListsScreen? lists = SandboxListsScreen._pInstance;
        if (lists == null)
        {
            Log.Error(LOG_TAG + "No lists screen is registered");
            return;
        }
        Navigate(lists);
    }

    /// <summary>The inactive template the screen loader clones.</summary>
    public static SandboxHomeScreen BuildTemplate(Transform parent)
    {
        SceneObject root = SandboxUi.ScreenRoot(SCREEN_NAME, parent, fades: true);
        Transform t = root._pTransform;
        SandboxUi.Fill("Background", t, BACKGROUND);

        Image card = SandboxUi.Panel("Card", t, 0f, 230f, 920f, 560f, CARD, 48f);
        Transform c = card._pTransform;
        SandboxUi.Panel("Badge", c, 0f, 60f, 150f, 150f, SAND, SandboxUi.PILL);
        SandboxUi.Label("Badge Text", c, 0f, 60f, 150f, 150f, "<b>TZ</b>", 60f, INK);
        SandboxUi.Label("Title", c, 0f, 230f, 840f, 120f, "<b>Tilezoo</b>", 104f, INK);
        SandboxUi.Label("Subtitle", c, 0f, 345f, 840f, 60f, "Screen flow sandbox", 46f, SAGE);
        SandboxUi.Label("Intro", c, 0f, 420f, 780f, 110f,
            "Open the popup, visit the sound board and come back: the bar above follows the flow.", 34f, INK_SOFT);

        Button popup = SandboxUi.Button("Popup Button", t, 0f, 900f, 760f, 150f, CORAL, "<b>Open popup</b>", 52f, CARD);
        Button board = SandboxUi.Button("Sound Board Button", t, 0f, 1090f, 760f, 150f, SAGE, "<b>Sound board</b>", 52f, CARD);
        Button lists = SandboxUi.Button("Lists Button", t, 0f, 1260f, 760f, 120f, SKY, "<b>Pooled lists</b>", 46f, INK);
        Button hide = SandboxUi.Button("Hide Button", t, 0f, 1420f, 520f, 110f, SAND, "<b>Hide menu</b>", 42f, INK);

        SandboxUi.Label("Hint", t, 0f, 1680f, 900f, 110f,
            "<b>Esc</b> closes the popup and goes back a screen.\nOn this screen it hides the menu; pressed again it brings it back.", 32f, INK_SOFT);

        root.SetActive(false);
        return root.AddComponent<SandboxHomeScreen>(s =>
        {
            s._popupButton = popup;
            s._soundBoardButton = board;
            s._hideButton = hide;
            s._listsButton = lists;
            s._uiScreenDepth = SandboxScreenFlow.DEPTH_FULL_SCREEN;
        });
    }
}
