using System.Text;
using PondraEngine;
using Tilezoo.Platform;
using static Tilezoo.App.Flow.SandboxPalette;

namespace Tilezoo.App.Flow;

/// <summary>
/// A layer across the top of both full screens: the sandbox's name and the flow so far, the main
/// flow's history followed by its current screen ("Home > Sound board"), plus any popup open above it.
/// Both screens carry it, so a move between them keeps it up. It rewrites its text only when the
/// facade's location changes.
/// </summary>
public sealed class SandboxStatusBar : ScreenBase<SandboxStatusBar>
{
    public const string SCREEN_NAME = "StatusBar";
    public const string SEPARATOR = "  >  ";

    public Text? _flowLabel;

    private readonly StringBuilder _text = new();
    private Action? _onLocationChanged;
    private bool _isListening;

    /// <summary>The flow as shown, without markup.</summary>
    public string _pFlowText { get; private set; } = "";

    protected override void OnShowScreen()
    {
        base.OnShowScreen();
        if (!_isListening)
        {
            _onLocationChanged ??= Refresh;
            ScreenFacade._pOnCurrentLocationChanged += _onLocationChanged;
            _isListening = true;
        }
        Refresh();
    }

    protected override void OnScreenExitComplete()
    {
        StopListening();
        base.OnScreenExitComplete();
    }

    protected override void OnDestroy()
    {
        StopListening();
        base.OnDestroy();
    }

    /// <summary>Writes the flow from the facade's flows as they stand.</summary>
    public void Refresh()
    {
        ScreenFacade? facade = Facades<ScreenFacade>.Instance;
        StringBuilder text = _text;
        text.Clear();
        ScreenFlow? main = facade?._pMainScreenFlow;
        if (main != null)
        {
            IReadOnlyList<ScreenBase?> history = main._pScreenHistory;
            for (int i = 0; i < history.Count; i++) Append(text, history[i]);
            Append(text, main._pCurrentScreen);
            IReadOnlyList<ScreenFlow> flows = facade!._pActiveScreenFlows;
            for (int i = 0; i < flows.Count; i++)
            {
                ScreenBase? top = flows[i]._pCurrentScreen;
                if (flows[i] == main || top == null) continue;
                text.Append("  +  ").Append(TitleOf(top));
            }
        }
        _pFlowText = text.ToString();
        if (_flowLabel != null) _flowLabel._pText = _pFlowText;
    }

    private static void Append(StringBuilder text, ScreenBase? screen)
    {
        if (screen == null || screen._pIsLayer) return;
        if (text.Length > 0) text.Append(SEPARATOR);
        text.Append(TitleOf(screen));
    }

    private static string TitleOf(ScreenBase screen) => screen is ISandboxTitled titled ? titled._pTitle : screen._pScreenName;

    private void StopListening()
    {
        if (!_isListening) return;
        ScreenFacade._pOnCurrentLocationChanged -= _onLocationChanged;
        _isListening = false;
    }

    public static SandboxStatusBar BuildTemplate(Transform parent)
    {
        SceneObject root = SandboxUi.ScreenRoot(SCREEN_NAME, parent, fades: false);
        Transform t = root._pTransform;
        // Only the bar takes the pointer; the rest of the layer lets it through to the screen below.
        RectTransform bar = SandboxUi.Stretch("Bar", t);
        bar._pAnchorMin = new System.Numerics.Vector2(0f, 1f);
        bar._pPivot = new System.Numerics.Vector2(0.5f, 1f);
        bar._pSizeDelta = new System.Numerics.Vector2(0f, 120f);
        bar._pSceneObject.AddComponent<Image>(i => i._color = BAR);
        Transform b = bar._pTransform;
        SandboxUi.Label("Name", b, -330f, 0f, 340f, 120f, "<b>Tilezoo</b> sandbox", 40f, INK_ON_DARK, Text.EAlignment.MIDDLE_LEFT);
        Text flow = SandboxUi.Label("Flow", b, 170f, 0f, 660f, 120f, "", 36f, SAND, Text.EAlignment.MIDDLE_RIGHT);
        root.SetActive(false);
        return root.AddComponent<SandboxStatusBar>(s =>
        {
            s._flowLabel = flow;
            s._isLayer = true;
            s._uiScreenDepth = SandboxScreenFlow.DEPTH_STATUS_BAR;
        });
    }
}
