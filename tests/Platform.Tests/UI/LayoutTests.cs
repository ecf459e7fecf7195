/*
 * Checks how canvases, anchors and pivots turn into screen rects, and in which order graphics are
 * drawn. Layout is lazy from a test's point of view: properties are set first, then
 * Canvas.ForceUpdateCanvases or Host.Step brings _pScreenRect and the draw lists up to date.
 * Expected rects are worked out by hand for a 1080x1920 reference and scaled when the screen
 * changes.
 */
using System.Numerics;

namespace Tilezoo.Platform.Tests.UI;

public sealed class LayoutTests : EngineTest
{
    /// <summary>
    /// The match value blends the width and height ratios geometrically. For 720x1600 the ratios
    /// are 720 / 1080 = 0.667 and 1600 / 1920 = 0.833, picked by match 0 and 1. For 540x1920 they
    /// are 0.5 and 1, and halfway gives the square root of 0.5, 0.7071, where a plain average would
    /// give 0.75.
    /// </summary>
    [Theory]
    // screen, match, expected scale
    [InlineData(1080, 1920, 0.5f, 1f)]
    [InlineData(720, 1280, 0.5f, 0.6666667f)]
    [InlineData(720, 1600, 0f, 0.6666667f)]
    [InlineData(720, 1600, 1f, 0.8333333f)]
    [InlineData(540, 1920, 0.5f, 0.7071068f)]
    public void Root_canvas_scales_its_reference_resolution_to_the_screen(float width, float height, float match, float scale)
    {
        Camera._pScreenSize = new Vector2(width, height);
        Canvas canvas = UiScene.Canvas();
        canvas._matchWidthOrHeight = match;
        Canvas.ForceUpdateCanvases();

        Assert.Equal(scale, canvas._pScaleFactor, 4);
        // The canvas size is the screen measured in canvas units: 720x1600 at scale 0.667 is
        // 1080x2400, so only the matched axis keeps its reference length.
        UiScene.AssertNear(new Vector2(width, height) / scale, canvas._pCanvasSize, 0.1f);
        Rect full = canvas._pRectTransform._pScreenRect;
        Assert.Equal(0f, full.X, 2);
        Assert.Equal(height, full.Height, 2);
    }

    /// <summary>
    /// In the second row the pivot is the top right corner, placed 10 in from the canvas corner:
    /// right edge 1070, left edge 1070 - 100 = 970, bottom 1910 - 50 = 1860. In the fourth row the
    /// anchors span the canvas, so the size delta is added to its size: 1080 - 20 = 1060 wide, with
    /// 10 left on each side.
    /// </summary>
    [Theory]
    // anchor min, anchor max, pivot, anchored position, size delta, expected screen rect at 1080x1920 and at 720x1280 (scale 2/3)
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 10f, 20f, 100f, 50f, 10f, 20f, 100f, 50f)]
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, -10f, -10f, 100f, 50f, 970f, 1860f, 100f, 50f)]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, -400f, 200f, 100f, 440f, 510f, 200f, 100f)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -20f, -40f, 10f, 20f, 1060f, 1880f)]
    [InlineData(0f, 1f, 1f, 1f, 0.5f, 1f, 0f, 0f, 0f, 200f, 0f, 1720f, 1080f, 200f)]
    public void Anchors_and_pivot_place_the_rect_at_two_screen_sizes(
        float minX, float minY, float maxX, float maxY, float pivotX, float pivotY, float posX, float posY, float sizeX, float sizeY,
        float x, float y, float w, float h)
    {
        Camera._pScreenSize = new Vector2(1080, 1920);
        Canvas canvas = UiScene.Canvas();
        var obj = new SceneObject("Panel", canvas._pTransform);
        RectTransform rect = obj.AddComponent<RectTransform>();
        rect._pAnchorMin = new Vector2(minX, minY);
        rect._pAnchorMax = new Vector2(maxX, maxY);
        rect._pPivot = new Vector2(pivotX, pivotY);
        rect._pSizeDelta = new Vector2(sizeX, sizeY);
        rect._pAnchoredPosition = new Vector2(posX, posY);
        Canvas.ForceUpdateCanvases();
        AssertRect(new Rect(x, y, w, h), rect._pScreenRect);

        Camera._pScreenSize = new Vector2(720, 1280);
        Canvas.ForceUpdateCanvases();
        const float s = 2f / 3f;
        AssertRect(new Rect(x * s, y * s, w * s, h * s), rect._pScreenRect);
        // Anchored positions are in canvas units, so a new screen size must change the screen rect
        // and leave this value alone.
        Assert.Equal(new Vector2(posX, posY), rect._pAnchoredPosition);
    }

    [Fact]
    public void A_child_keeps_its_anchored_position_when_the_screen_changes_and_follows_moves_of_its_transform()
    {
        Camera._pScreenSize = new Vector2(1080, 1920);
        Canvas canvas = UiScene.Canvas();
        Image panel = UiScene.Element<Image>("Panel", canvas._pTransform, 0, 0, 0, 400, r => r._color = Color.RED);
        RectTransform panelRect = panel._pRectTransform;
        // With anchors at both sides and a size delta of 0 in x, the panel is as wide as its
        // parent.
        panelRect._pAnchorMax = new Vector2(1, 0);
        Image icon = UiScene.Element<Image>("Icon", panel._pTransform, 0, 0, 50, 50);
        RectTransform iconRect = icon._pRectTransform;
        iconRect._pAnchorMin = iconRect._pAnchorMax = new Vector2(1, 1);
        iconRect._pPivot = new Vector2(1, 1);
        iconRect._pAnchoredPosition = new Vector2(-20, -20);
        Canvas.ForceUpdateCanvases();
        // The panel's top right corner is at (1080, 400). The icon's own top right corner sits 20
        // inside it, at (1060, 380), and its size of 50 puts the bottom left at (1010, 330).
        AssertRect(new Rect(1010, 330, 50, 50), icon._pScreenRect);

        // A wider screen at the same height: the panel stretches, the icon stays in its corner.
        Camera._pScreenSize = new Vector2(1440, 1920);
        // Matching the height alone keeps the scale at 1920 / 1920 = 1, so the canvas becomes 1440
        // wide and the icon moves to 1440 - 20 - 50 = 1370.
        canvas._matchWidthOrHeight = 1f;
        Canvas.ForceUpdateCanvases();
        AssertRect(new Rect(1370, 330, 50, 50), icon._pScreenRect);
        Assert.Equal(new Vector2(-20, -20), iconRect._pAnchoredPosition);

        // Something moving the transform (a tween) moves the rect.
        icon._pTransform._pPosition += new Vector3(-100, 0, 0);
        // Read before any layout pass: the anchored position follows the transform at once, while
        // the screen rect is checked only after a step.
        Assert.Equal(new Vector2(-120, -20), iconRect._pAnchoredPosition);
        Host.Step();
        AssertRect(new Rect(1270, 330, 50, 50), icon._pScreenRect);
    }

    [Fact]
    public void Draw_list_follows_sorting_order_then_hierarchy_and_carries_group_alpha()
    {
        Canvas back = UiScene.Canvas("Back", sortingOrder: 0);
        Canvas front = UiScene.Canvas("Front", sortingOrder: 3);
        // Puts hierarchy order and sorting order at odds, so the test fails if siblings alone
        // decide.
        front._pTransform.SetAsFirstSibling();
        Image a = UiScene.Element<Image>("A", back._pTransform, 0, 0, 10, 10);
        Image b = UiScene.Element<Image>("B", back._pTransform, 0, 0, 10, 10, i => i._color = new Color(1, 0, 0, 0.5f));
        Canvas nested = UiScene.Canvas("Nested", sortingOrder: 1, parent: back._pTransform);
        Image c = UiScene.Element<Image>("C", nested._pTransform, 0, 0, 10, 10);
        Image d = UiScene.Element<Image>("D", front._pTransform, 0, 0, 10, 10);
        Image hidden = UiScene.Element<Image>("Hidden", back._pTransform, 0, 0, 10, 10);
        hidden._pSceneObject.SetActive(false);
        back._pSceneObject.AddComponent<CanvasGroup>()._pAlpha = 0.5f;

        Host.Step();

        IReadOnlyList<Canvas> order = UISystem.Of(Host._pEngine)._pDrawOrder;
        Assert.Equal(new[] { back, nested, front }, order);
        // A graphic is listed under its nearest canvas: C belongs to the nested one and does not
        // show up again here. The inactive image is left out and has no draw canvas.
        Assert.Equal(new Graphic[] { a, b }, back._pGraphics);
        Assert.Equal(new Graphic[] { c }, nested._pGraphics);
        Assert.Equal(new Graphic[] { d }, front._pGraphics);
        Assert.Null(hidden._pDrawCanvas);
        // Its own alpha of 0.5 times the group's 0.5 gives 0.25. The front canvas lies outside
        // that group, so D stays at 1.
        Assert.Equal(new Color(1, 0, 0, 0.25f), b._pDrawColor);
        Assert.Equal(1f, d._pDrawColor.A);
    }

    /// <summary>
    /// Compares to two decimals because a scale of 2/3 gives values such as 10 * 2/3 = 6.667, which
    /// floats do not hold exactly.
    /// </summary>
    private static void AssertRect(Rect expected, Rect actual)
    {
        Assert.Equal(expected.X, actual.X, 2);
        Assert.Equal(expected.Y, actual.Y, 2);
        Assert.Equal(expected.Width, actual.Width, 2);
        Assert.Equal(expected.Height, actual.Height, 2);
    }
}
