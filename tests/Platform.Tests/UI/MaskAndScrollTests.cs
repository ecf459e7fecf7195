/*
 * Checks that masks and disabled canvases hide elements from both drawing and raycasts, and that a
 * scroll view keeps its content within its ends. Both halves work on PixelCanvas, so positions
 * given to elements, RawInput and Raycast share one unit. The mask tests set up a tree, force a
 * layout and query the UISystem directly, while the scroll tests build their view with
 * VerticalScroll and move it through pointer frames, the wheel or MoveBy.
 */
using System.Numerics;

namespace Tilezoo.Platform.Tests.UI;

/// <summary>Clipping masks on UI rectangles, canvases switched off, and the scroll view.</summary>
public sealed class MaskAndScrollTests : EngineTest
{
    /// <summary>A canvas at the screen's own size: canvas units are pixels.</summary>
    private static Canvas PixelCanvas()
    {
        Canvas canvas = UiScene.Canvas();
        // Reference and screen are equal, so both scale ratios are 1 whatever the size is. It is
        // read once here, so a test that changes the screen afterwards loses the match between
        // units and pixels.
        canvas._referenceResolution = Screen._pSize;
        return canvas;
    }

    [Fact]
    public void A_mask_clips_what_is_below_it_nested_masks_meet_and_the_pointer_misses_what_is_hidden()
    {
        Canvas canvas = PixelCanvas();
        RectMask outer = UiScene.Element<RectMask>("Outer", canvas._pTransform, 100, 100, 200, 200);
        Image inside = UiScene.Element<Image>("Inside", outer._pTransform, 0, 0, 400, 50);
        // Placed relative to the outer mask, it covers 250 to 350 on screen while the outer one
        // ends at 300, which leaves an overlap of 50 by 50.
        RectMask inner = UiScene.Element<RectMask>("Inner", outer._pTransform, 150, 150, 100, 100);
        Image deep = UiScene.Element<Image>("Deep", inner._pTransform, 0, 0, 100, 100);
        Image free = UiScene.Element<Image>("Free", canvas._pTransform, 600, 600, 10, 10);
        Canvas.ForceUpdateCanvases();

        Assert.True(inside._pIsClipped);
        Assert.Equal(new Rect(100, 100, 200, 200), inside._pClipRect);
        // The inner mask reaches past the outer one: only where both are.
        Assert.Equal(new Rect(250, 250, 50, 50), deep._pClipRect);
        Assert.False(free._pIsClipped);

        UISystem ui = UISystem.Of(Host._pEngine);
        Assert.Same(inside, ui.Raycast(new Vector2(150, 120)));
        // The part of the image outside the mask's frame is not there for the pointer.
        Assert.Null(ui.Raycast(new Vector2(450, 120)));
        Assert.Same(deep, ui.Raycast(new Vector2(260, 260)));
        // (320, 320) is on the image and within the inner mask, but outside the outer one, so the
        // pointer test has to use the combined clip.
        Assert.NotSame(deep, ui.Raycast(new Vector2(320, 320)));

        // Without the outer mask the first image is no longer clipped, while the deeper one is
        // still cut to the inner mask's full frame.
        outer._pEnabled = false;
        Canvas.ForceUpdateCanvases();
        Assert.False(inside._pIsClipped);
        Assert.Equal(new Rect(250, 250, 100, 100), deep._pClipRect);
    }

    [Fact]
    public void A_nested_canvas_switched_off_hides_its_elements_from_drawing_and_the_pointer()
    {
        Canvas canvas = PixelCanvas();
        Canvas nested = UiScene.Element<Canvas>("Nested", canvas._pTransform, 0, 0, 100, 100);
        Image image = UiScene.Element<Image>("Image", nested._pTransform, 0, 0, 100, 100);
        Canvas.ForceUpdateCanvases();
        Assert.NotNull(image._pDrawCanvas);
        // Only the component is switched off and the scene object stays active, so the elements
        // must notice the canvas itself. The change shows after the next layout pass.
        nested._pEnabled = false;
        Canvas.ForceUpdateCanvases();
        Assert.Null(image._pDrawCanvas);
        Assert.Null(UISystem.Of(Host._pEngine).Raycast(new Vector2(50, 50)));
    }

    /// <summary>
    /// Builds a 300x400 view whose content hangs from the top edge and is as wide as the view. With
    /// the pivot at the top, an anchored Y of 0 shows the beginning and a growing Y moves the
    /// content up. The travel is contentHeight - 400, or nothing when the content is shorter.
    /// </summary>
    private (ScrollRect Scroll, RectTransform Content) VerticalScroll(float contentHeight)
    {
        Canvas canvas = PixelCanvas();
        ScrollRect scroll = UiScene.Element<ScrollRect>("View", canvas._pTransform, 100, 100, 300, 400, s => s._horizontal = false);
        // Fully transparent, yet it gives the pointer a surface to hit, so drags and the wheel
        // reach the view where the content has no graphic.
        scroll._pSceneObject.AddComponent<Image>(i => i._color = new Color(0, 0, 0, 0));
        var obj = new SceneObject("Content", scroll._pTransform);
        RectTransform content = obj.AddComponent<RectTransform>();
        content._pAnchorMin = new Vector2(0, 1);
        content._pAnchorMax = new Vector2(1, 1);
        content._pPivot = new Vector2(0.5f, 1);
        content._pSizeDelta = new Vector2(0, contentHeight);
        content._pAnchoredPosition = Vector2.Zero;
        scroll._content = content;
        return (scroll, content);
    }

    [Fact]
    public void Drags_and_the_wheel_move_the_content_only_along_its_axis_and_never_past_its_ends()
    {
        (ScrollRect scroll, RectTransform content) = VerticalScroll(1000);
        UiScene.EventSystem();
        // A fixed frame time makes the glide repeatable: the 300 steps further down stand for 5
        // seconds.
        Host._pFrameTime = 1f / 60f;

        // Dragged up by 150 px (and sideways, which a vertical view ignores).
        RawInput._pPointerPosition = new Vector2(200, 200);
        RawInput._pPointerDown = true;
        Host.Step();
        for (int i = 1; i <= 10; i++)
        {
            // Ten steps of 15 add up to 150 upwards, with 50 sideways that must leave X at exactly
            // 0.
            RawInput._pPointerPosition = new Vector2(200 + (i * 5), 200 + (i * 15));
            Host.Step();
        }
        Assert.True(scroll._pIsDragging);
        // The drag starts past the event system's threshold: what it moved after that.
        Assert.InRange(content._pAnchoredPosition.Y, 130f, 150f);
        Assert.Equal(0f, content._pAnchoredPosition.X);

        // Let go: it glides on, slows and stops, still inside.
        float atRelease = content._pAnchoredPosition.Y;
        RawInput._pPointerDown = false;
        Host.Step(2);
        Assert.False(scroll._pIsDragging);
        Assert.True(content._pAnchoredPosition.Y > atRelease);
        Host.Step(300);
        // The velocity must reach exactly zero and not just a small value, so the glide really
        // ends.
        Assert.Equal(Vector2.Zero, scroll._pVelocity);
        Assert.InRange(content._pAnchoredPosition.Y, atRelease, 600f);

        // Past the end: held at content − viewport.
        scroll.MoveBy(new Vector2(0, 5000));
        // The content is 1000 high and the view 400, so it can travel 600.
        Assert.Equal(600f, content._pAnchoredPosition.Y);
        scroll.MoveBy(new Vector2(0, -9000));
        Assert.Equal(0f, content._pAnchoredPosition.Y);

        // The wheel scrolls only over the view: down one notch shows what is below.
        RawInput._pPointerPosition = new Vector2(900, 900);
        // A negative scroll is downwards and raises the content's Y. The pointer is outside the
        // view here, which covers 100 to 400 across and 100 to 500 up.
        RawInput._pScroll = -1f;
        Host.Step();
        Assert.Equal(0f, content._pAnchoredPosition.Y);
        RawInput._pPointerPosition = new Vector2(200, 200);
        RawInput._pScroll = -2f;
        Host.Step();
        Assert.Equal(2 * scroll._scrollSensitivity, content._pAnchoredPosition.Y);
    }

    [Fact]
    public void A_content_smaller_than_its_view_keeps_to_the_top()
    {
        (ScrollRect scroll, RectTransform content) = VerticalScroll(100);
        Assert.Equal(Vector2.Zero, scroll.MoveBy(new Vector2(0, 50)));
        Assert.Equal(Vector2.Zero, scroll.MoveBy(new Vector2(0, -50)));
        // Values that are not finite must be turned away before they reach the position, since a
        // NaN there would spread through later sums.
        Assert.Equal(Vector2.Zero, scroll.MoveBy(new Vector2(float.NaN, float.PositiveInfinity)));
        Assert.Equal(0f, content._pAnchoredPosition.Y);
    }
}
