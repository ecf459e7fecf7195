using System.Numerics;
using PondraEngine;
using Tilezoo.Platform;

/// <summary>
/// Builds the tutorial's pieces of the UI: the hint overlay (<see cref="ScreenOverlayFtue"/>: a card low on
/// the screen with a finger drawing a drag round a touch ring) and the tap of the pen upgrade overlay's
/// tutorial hand. Nothing here takes the pointer: the whole screen stays the keeper's steering area.
/// </summary>
public static class FtueScreens
{
    public const string HINT_OVERLAY_NAME = "ScreenOverlayFtue";
    public const string HINT_TEXT = "Drag anywhere to walk";

    /// <summary>Over the HUD and its flying coins, under the upgrade overlay.</summary>
    public const int DEPTH_HINT_OVERLAY = 140;

    /// <summary>Canvas units from the ring's middle to the finger's turning points.</summary>
    public const float FINGER_REACH = 95f;

    private static readonly Color CARD = new(0.1f, 0.1f, 0.12f, 0.55f);
    private static readonly Color RING = new(1f, 1f, 1f, 0.28f);
    private static readonly Color RING_CORE = new(1f, 1f, 1f, 0.5f);

    private static readonly Vector2 HAND_LIFT = new(0f, 40f);

    // Where the finger's tip is in its picture, so the tip, not the picture's middle, walks the path.
    private static readonly Vector2 FINGER_TIP = new(0.42f, 0.6f);

    /// <summary>
    /// The hint overlay under <paramref name="canvas"/>, hidden, ready to register; the tutorial hand of
    /// <paramref name="penUpgrade"/>, when there is one, is given its tap.
    /// </summary>
    public static ScreenOverlayFtue Build(Transform canvas, ScreenOverlayPenUpgrade? penUpgrade = null)
    {
        if (penUpgrade?._ftueHand is { _pIsDestroyed: false } hand && hand.GetComponent<RectTransform>() is { } handRect && hand.GetComponent<FtueHandBob>() == null)
        {
            // Tucked up onto the button, so the hand's cuff stays on the panel while the finger taps.
            handRect._pAnchoredPosition += HAND_LIFT;
            hand.AddComponent<FtueHandBob>(b => b._hand = handRect);
        }

        RectTransform rootRect = Stretch(HINT_OVERLAY_NAME, canvas);
        SceneObject root = rootRect._pSceneObject;
        root.AddComponent<Canvas>();
        root.AddComponent<CanvasGroup>();
        root.SetActive(false);

        // The content fades on a group of its own; the screen's group stays the screen system's.
        RectTransform content = Stretch("Content", rootRect._pTransform);
        CanvasGroup fade = content._pSceneObject.AddComponent<CanvasGroup>(g => g._pAlpha = 0f);
        Transform c = content._pTransform;

        RectTransform card = Element("Card", c, new Vector2(0.5f, 0f), new Vector2(0f, 420f), new Vector2(760f, 460f));
        Picture(card, null, CARD, 70f);
        Transform ct = card._pTransform;

        RectTransform caption = Element("Caption", ct, new Vector2(0.5f, 1f), new Vector2(0f, -70f), new Vector2(700f, 90f));
        caption._pSceneObject.AddComponent<Text>(t =>
        {
            t._text = "<b>" + HINT_TEXT + "</b>";
            t._fontSize = 58f;
            t._color = Color.WHITE;
            t._alignment = Text.EAlignment.MIDDLE_CENTER;
            t._wrap = false;
            t._raycastTarget = false;
        });

        Vector2 middle = new(0f, -40f);
        Picture(Element("Ring", ct, new Vector2(0.5f), middle, new Vector2(2f * (FINGER_REACH + 45f), 2f * (FINGER_REACH + 45f))), null, RING, FINGER_REACH + 45f);
        Picture(Element("RingCore", ct, new Vector2(0.5f), middle, new Vector2(44f, 44f)), null, RING_CORE, 22f);

        // A press in the middle, then round the ring and back: a drag that turns the keeper every way.
        Vector2[] turns =
        {
            middle + new Vector2(0f, FINGER_REACH),
            middle + new Vector2(FINGER_REACH, 0f),
            middle + new Vector2(0f, -FINGER_REACH),
            middle + new Vector2(-FINGER_REACH, 0f),
            middle,
        };
        var waypoints = new Transform?[turns.Length];
        for (int i = 0; i < turns.Length; i++)
        {
            waypoints[i] = Element("Waypoint" + (i + 1), ct, new Vector2(0.5f), turns[i], Vector2.Zero)._pTransform;
        }

        RectTransform finger = Element("Finger", ct, new Vector2(0.5f), middle, new Vector2(190f, 190f));
        finger._pPivot = FINGER_TIP;
        finger._pAnchoredPosition = middle;
        Picture(finger, ZooIcons.Finger, Color.WHITE, 0f);

        content._pSceneObject.AddComponent<FtueFingerMover>(m =>
        {
            m._finger = finger;
            m._waypoints = waypoints;
        });

        return root.AddComponent<ScreenOverlayFtue>(s =>
        {
            s._uiScreenDepth = DEPTH_HINT_OVERLAY;
            s._canvasGroup = fade;
        });
    }

    private static RectTransform Stretch(string name, Transform parent)
    {
        RectTransform rect = new SceneObject(name, parent).AddComponent<RectTransform>();
        rect._pAnchorMin = Vector2.Zero;
        rect._pAnchorMax = Vector2.One;
        rect._pPivot = new Vector2(0.5f);
        rect._pSizeDelta = Vector2.Zero;
        rect._pAnchoredPosition = Vector2.Zero;
        return rect;
    }

    private static RectTransform Element(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        RectTransform rect = new SceneObject(name, parent).AddComponent<RectTransform>();
        rect._pAnchorMin = anchor;
        rect._pAnchorMax = anchor;
        rect._pPivot = new Vector2(0.5f);
        rect._pSizeDelta = size;
        rect._pAnchoredPosition = position;
        return rect;
    }

    private static void Picture(RectTransform rect, Sprite? sprite, Color color, float radius)
    {
        rect._pSceneObject.AddComponent<Image>(i =>
        {
            i._sprite = sprite;
            i._color = color;
            i._cornerRadius = radius;
            i._preserveAspect = sprite != null;
            i._raycastTarget = false;
        });
    }
}
