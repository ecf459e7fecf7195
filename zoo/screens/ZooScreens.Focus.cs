using System.Numerics;
using PondraEngine;
using Tilezoo.Platform;

/// <summary>The focus ring and the screens it moves over: the upgrade overlay, the hire popups, the settings and the consent card.</summary>
public static partial class ZooScreens
{
    public const string FOCUS_NAME = "FocusNavigator";

    /// <summary>Over every screen, so the ring is never hidden by the panel it frames.</summary>
    public const int DEPTH_FOCUS_RING = 1000;

    public const float FOCUS_RING_THICKNESS = 10f;

    private static readonly Color FOCUS_RING = new(1f, 0.84f, 0.18f);

    private static ZooFocusNavigator BuildFocusNavigation(Transform canvas)
    {
        RectTransform rootRect = Stretch(FOCUS_NAME, canvas);
        SceneObject root = rootRect._pSceneObject;
        root.AddComponent<Canvas>(c => c._sortingOrder = DEPTH_FOCUS_RING);
        // The keys press buttons through the event system, as a finger would.
        root.AddComponent<OverridableInputModule>();

        var ringObj = new SceneObject("FocusRing", root._pTransform);
        RectTransform ring = ringObj.AddComponent<RectTransform>();
        ring._pAnchorMin = ring._pAnchorMax = ring._pPivot = new Vector2(0.5f);
        Edge("Top", ring._pTransform, new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, FOCUS_RING_THICKNESS));
        Edge("Bottom", ring._pTransform, Vector2.Zero, new Vector2(1f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, FOCUS_RING_THICKNESS));
        Edge("Left", ring._pTransform, Vector2.Zero, new Vector2(0f, 1f), new Vector2(0f, 0.5f), new Vector2(FOCUS_RING_THICKNESS, 0f));
        Edge("Right", ring._pTransform, new Vector2(1f, 0f), Vector2.One, new Vector2(1f, 0.5f), new Vector2(FOCUS_RING_THICKNESS, 0f));
        ringObj.SetActive(false);

        ZooFocusNavigator navigator = root.AddComponent<ZooFocusNavigator>(n => n._ring = ring);
        SceneObject c = canvas._pSceneObject;
        if (c.GetComponentInChildren<ScreenOverlayPenUpgrade>(true) is { } penUpgrade)
        {
            navigator.Add(penUpgrade._pSceneObject.AddComponent<DpadScreen>(d => d._initialFocusButton = penUpgrade._upgradeBtn));
        }
        if (c.GetComponentInChildren<ScreenLayerBuyCleanerPopups>(true) is { } popups)
        {
            navigator.Add(popups._pSceneObject.AddComponent<DpadScreen>());
        }
        if (c.GetComponentInChildren<ScreenOverlaySettings>(true) is { } settings)
        {
            // Modal: its backdrop takes every press. Asked to start a new game, the ring starts on "No".
            navigator.Add(settings._pSceneObject.AddComponent<DpadScreen>(d =>
            {
                d._isBlocking = true;
                d._getInitialFocusButton = () => settings._pState == ScreenOverlaySettings.EState.CONFIRM ? settings._noBtn : settings._music._button;
            }));
        }
        if (c.GetComponentInChildren<ScreenOverlayConsent>(true) is { } consent)
        {
            // Nothing is recorded unless the player picks "Yes": the ring starts on the other answer.
            navigator.Add(consent._pSceneObject.AddComponent<DpadScreen>(d => d._initialFocusButton = consent._noBtn));
        }
        return navigator;
    }

    private static void Edge(string name, Transform ring, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 size)
    {
        var obj = new SceneObject(name, ring);
        RectTransform rect = obj.AddComponent<RectTransform>();
        rect._pAnchorMin = anchorMin;
        rect._pAnchorMax = anchorMax;
        rect._pPivot = pivot;
        rect._pSizeDelta = size;
        rect._pAnchoredPosition = Vector2.Zero;
        obj.AddComponent<Image>(i =>
        {
            i._color = FOCUS_RING;
            i._cornerRadius = FOCUS_RING_THICKNESS * 0.5f;
            i._raycastTarget = false;
        });
    }
}
