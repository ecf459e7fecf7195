/*
 * Checks the conversions between world, screen and canvas space, and the limits put on the safe
 * area. The first test follows one point from the world through the camera to the screen and the
 * canvas and back again, comparing at each stage, so a failing assert shows which conversion is
 * off. The others use a canvas placed in the world and the static Screen state.
 */
using System.Numerics;

namespace Tilezoo.Platform.Tests.UI;

public sealed class ProjectionTests : EngineTest
{
    [Fact]
    public void A_world_point_projected_onto_the_canvas_and_back_lands_where_it_started()
    {
        Camera._pScreenSize = new Vector2(720, 1280);
        var camObj = new SceneObject("Main Camera") { _pTag = "MainCamera" };
        Camera cam = camObj.AddComponent<Camera>();
        camObj._pTransform._pPosition = new Vector3(3, 20, -15);
        camObj._pTransform._pEulerAngles = new Vector3(50, 10, 0);
        Canvas canvas = UiScene.Canvas();
        Image coin = UiScene.Element<Image>("Coin", canvas._pTransform, 0, 0, 40, 40);
        // With the pivot in the middle, setting the world position places the centre of the rect,
        // which is what is compared below.
        coin._pRectTransform._pPivot = new Vector2(0.5f);
        Canvas.ForceUpdateCanvases();

        var world = new Vector3(5, 0, 8);
        Vector3 screen = cam.WorldToScreenPoint(world);
        Assert.True(RectTransformUtility.ScreenPointToWorldPointInRectangle(canvas._pRectTransform, new Vector2(screen.X, screen.Y), null, out Vector3 onCanvas));
        coin._pRectTransform._pWorldPosition = onCanvas;

        UiScene.AssertNear(new Vector2(screen.X, screen.Y), coin._pScreenRect._pCenter);
        Vector2 canvasPoint = canvas.ScreenToCanvasPoint(new Vector2(screen.X, screen.Y));
        // Canvas points are measured from the canvas centre. At 720x1280 the scale is 2/3 and the
        // canvas 1080x1920, so the screen centre (360, 640) becomes (540, 960) - (540, 960) = (0,
        // 0).
        UiScene.AssertNear(new Vector2(screen.X, screen.Y) / canvas._pScaleFactor - canvas._pCanvasSize / 2, canvasPoint);
        Vector2 backOnScreen = canvas.CanvasToScreenPoint(canvasPoint);
        // The depth from the first projection is passed back in, because a screen position alone
        // stands for a whole line of world points.
        Vector3 back = cam.ScreenToWorldPoint(new Vector3(backOnScreen, screen.Z));
        Assert.True(Vector3.Distance(world, back) < 1e-3f, "came back at " + back);
    }

    [Fact]
    public void A_world_space_canvas_is_hit_through_the_main_camera()
    {
        var camObj = new SceneObject("Main Camera") { _pTag = "MainCamera" };
        Camera cam = camObj.AddComponent<Camera>();
        camObj._pTransform._pPosition = new Vector3(0, 0, -10);
        Canvas label = UiScene.Canvas("Label", mode: Canvas.ERenderMode.WORLD_SPACE);
        label._pRectTransform._pSizeDelta = new Vector2(4, 2);
        Canvas.ForceUpdateCanvases();

        Vector3 centre = cam.WorldToScreenPoint(Vector3.Zero);
        // The label is 4 wide around the origin and reaches from -2 to 2, so x = 3 is beyond its
        // edge.
        Vector3 outside = cam.WorldToScreenPoint(new Vector3(3, 0, 0));
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(label._pRectTransform, new Vector2(centre.X, centre.Y)));
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(label._pRectTransform, new Vector2(outside.X, outside.Y)));
        UiScene.AssertNear(new Vector2(centre.X, centre.Y), label._pRectTransform._pScreenRect._pCenter);
    }

    [Fact]
    public void Safe_area_defaults_to_the_screen_and_is_kept_inside_it()
    {
        Camera._pScreenSize = new Vector2(720, 1280);
        Assert.Equal(new Rect(0, 0, 720, 1280), Screen._pSafeArea);
        Screen._pSafeArea = new Rect(0, 60, 720, 1300);
        // The requested top, 60 + 1300 = 1360, is past the screen's 1280, so the height is cut to
        // 1220 and the bottom edge stays.
        Assert.Equal(new Rect(0, 60, 720, 1220), Screen._pSafeArea);
        Screen._pSafeArea = new Rect(0, 0, -5, 10);
        // A negative width is refused with a warning, and the area goes back to the full screen,
        // not to the one set before.
        Assert.Equal(new Rect(0, 0, 720, 1280), Screen._pSafeArea);
        Assert.True(LogCapture.Contains(LogLevel.WARNING, "[Screen] Ignored safe area"));
    }
}
