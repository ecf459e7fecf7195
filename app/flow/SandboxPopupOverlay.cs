using PondraEngine;
using Tilezoo.Platform;
using static Tilezoo.App.Flow.SandboxPalette;

namespace Tilezoo.App.Flow;

/// <summary>
/// The popup overlay: a dimmed backdrop and a panel with text and a close button, shown in a flow of
/// its own over the main flow. It fades in while its panel pops, and fades out while the panel sinks.
/// Close or Escape end its flow; the backdrop keeps taps from reaching the screen below.
/// </summary>
public sealed class SandboxPopupOverlay : ScreenBase<SandboxPopupOverlay>, ISandboxTitled
{
    public const string SCREEN_NAME = "Popup";

    public string _title = "Popup";

    public string _pTitle => _title;
    public Button? _closeButton;

    protected override void OnInitialise()
    {
        base.OnInitialise();
        if (_closeButton != null) _closeButton._pOnClick += Close;
    }

    protected override void OnDeviceBackButtonPressed(ref bool isHandled)
    {
        base.OnDeviceBackButtonPressed(ref isHandled);
        Close();
        isHandled = true;
    }

    /// <summary>Ends the popup's flow; ignored while it is not up or still on its way in or out.</summary>
    public void Close()
    {
        ScreenFlow? flow = _pScreenFlow;
        if (flow == null || flow._pIsTransitioning || !_pIsShowing) return;
        EndFlow();
    }

    public static SandboxPopupOverlay BuildTemplate(Transform parent)
    {
        SceneObject root = SandboxUi.ScreenRoot(SCREEN_NAME, parent, fades: true);
        Transform t = root._pTransform;
        SandboxUi.Fill("Backdrop", t, BACKDROP);

        Image panel = SandboxUi.Panel("Panel", t, 0f, 0f, 860f, 760f, CARD, 56f);
        // Pivoted on its middle, so it pops from there rather than from its top edge.
        RectTransform pr = panel._pRectTransform;
        pr._pAnchorMin = pr._pAnchorMax = pr._pPivot = new System.Numerics.Vector2(0.5f);
        pr._pAnchoredPosition = new System.Numerics.Vector2(0f, 20f);
        panel._pSceneObject.AddComponent<PanelPopTweener>();
        Transform p = panel._pTransform;
        SandboxUi.Panel("Ribbon", p, 0f, 56f, 200f, 14f, SAND, SandboxUi.PILL);
        SandboxUi.Label("Title", p, 0f, 110f, 760f, 100f, "<b>Hello from a popup</b>", 64f, INK);
        SandboxUi.Label("Body", p, 0f, 240f, 720f, 250f,
            "This panel is a <b>popup overlay</b>. It runs in a flow of its own, above the screen below, which waits where it was.\n\n"
            + "<b>Esc</b> or <color=" + Tag(CORAL) + "><b>Close</b></color> ends its flow.",
            38f, INK_SOFT);
        Button close = SandboxUi.Button("Close Button", p, 0f, 570f, 420f, 130f, CORAL, "<b>Close</b>", 50f, CARD);

        root.SetActive(false);
        return root.AddComponent<SandboxPopupOverlay>(s =>
        {
            s._closeButton = close;
            s._uiScreenDepth = SandboxScreenFlow.DEPTH_POPUP;
        });
    }
}
