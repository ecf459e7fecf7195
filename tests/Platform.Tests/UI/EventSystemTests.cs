/*
 * Checks which objects receive pointer events when canvases, covers, groups, drags and failing
 * handlers compete for them. A test lays out elements with UiScene, writes the pointer state to
 * RawInput or replaces Input._pTouchSource, and calls Host.Step to let the event system read it.
 * Results come back as click counts from UiScene.Button or as the ordered strings in
 * PointerRecorder._events. The input must be set before the step that is meant to see it, and a
 * click needs a pressed frame followed by a released one.
 */
using System.Numerics;

namespace Tilezoo.Platform.Tests.UI;

public sealed class EventSystemTests : EngineTest
{
    public EventSystemTests()
    {
        // xUnit creates a new instance for each test, so this runs before every one. At this size
        // the canvas scale is 1, and the element coordinates below can be used directly as pointer
        // positions.
        Camera._pScreenSize = new Vector2(1080, 1920);
    }

    [Fact]
    public void A_tap_reaches_the_topmost_button_and_not_the_one_below()
    {
        Canvas canvas = UiScene.Canvas();
        UiScene.EventSystem();
        var below = UiScene.Button("Below", canvas._pTransform, 100, 100, 200, 200);
        var above = UiScene.Button("Above", canvas._pTransform, 150, 150, 200, 200);
        // A higher canvas wins even though it comes first in the hierarchy.
        Canvas popup = UiScene.Canvas("Popup", sortingOrder: 5);
        popup._pTransform.SetAsFirstSibling();
        var onPopup = UiScene.Button("OnPopup", popup._pTransform, 600, 600, 100, 100);
        var underPopup = UiScene.Button("UnderPopup", canvas._pTransform, 600, 600, 100, 100);

        // The buttons cover 100 to 300 and 150 to 350 on both axes, so (200, 200) lies on both and
        // goes to the later sibling, while (120, 120) lies only on the lower one. The last tap is
        // on two buttons with the same rect on different canvases.
        UiScene.Tap(Host, new Vector2(200, 200));
        UiScene.Tap(Host, new Vector2(120, 120));
        UiScene.Tap(Host, new Vector2(650, 650));

        Assert.Equal(1, above.Clicks());
        Assert.Equal(1, below.Clicks());
        Assert.Equal(1, onPopup.Clicks());
        Assert.Equal(0, underPopup.Clicks());
    }

    [Fact]
    public void An_element_without_handlers_still_stops_the_pointer_unless_its_group_lets_it_through()
    {
        Canvas canvas = UiScene.Canvas();
        UiScene.EventSystem();
        var button = UiScene.Button("Button", canvas._pTransform, 0, 0, 300, 300);
        Image cover = UiScene.Element<Image>("Cover", canvas._pTransform, 0, 0, 300, 300);

        UiScene.Tap(Host, new Vector2(50, 50));
        Assert.Equal(0, button.Clicks());

        CanvasGroup group = cover._pSceneObject.AddComponent<CanvasGroup>();
        group._blocksRaycasts = false;
        UiScene.Tap(Host, new Vector2(50, 50));
        Assert.Equal(1, button.Clicks());

        // The group blocks again, so the second click on the button can only come from the image's
        // own raycast flag.
        group._blocksRaycasts = true;
        cover._raycastTarget = false;
        UiScene.Tap(Host, new Vector2(50, 50));
        Assert.Equal(2, button.Clicks());
    }

    [Fact]
    public void A_button_that_is_not_interactable_or_under_a_locked_group_takes_the_tap_without_clicking()
    {
        Canvas canvas = UiScene.Canvas();
        UiScene.EventSystem();
        var under = UiScene.Button("Under", canvas._pTransform, 0, 0, 300, 300);
        var top = UiScene.Button("Top", canvas._pTransform, 0, 0, 300, 300);

        top.Button._pInteractable = false;
        UiScene.Tap(Host, new Vector2(50, 50));
        // The button underneath has the same rect and must stay at 0 too: a button that refuses
        // the click still keeps it from falling through.
        Assert.Equal((0, 0), (top.Clicks(), under.Clicks()));
        Assert.Equal(top.Button._disabledColor, ((Graphic)top.Button._targetGraphic!)._pTint);

        // Made interactable again so that the group on the canvas is the only thing left to stop
        // the click.
        top.Button._pInteractable = true;
        canvas._pSceneObject.AddComponent<CanvasGroup>()._interactable = false;
        UiScene.Tap(Host, new Vector2(50, 50));
        Assert.Equal((0, 0), (top.Clicks(), under.Clicks()));
    }

    [Fact]
    public void A_disabled_event_system_routes_nothing_and_releases_a_held_pointer()
    {
        Canvas canvas = UiScene.Canvas();
        EventSystem events = UiScene.EventSystem();
        PointerRecorder area = UiScene.Element<PointerRecorder>("Area", canvas._pTransform, 0, 0, 500, 500);
        // The recorder draws nothing, so this child image gives the pointer something to hit. The
        // events then reach the recorder on the parent.
        UiScene.Element<Image>("AreaImage", area._pTransform, 0, 0, 500, 500);

        RawInput._pPointerPosition = new Vector2(100, 100);
        RawInput._pPointerDown = true;
        Host.Step();
        RawInput._pPointerPosition = new Vector2(140, 100);
        Host.Step();
        events._pEnabled = false;
        Assert.Null(EventSystem._pCurrent);
        // No frame runs between the disabling and this check, so "up" and "end" are sent at once
        // by the disabling itself. The drag reads 140 - 100 = 40, and no click follows the forced
        // release.
        Assert.Equal(new[] { "down 100,100", "begin", "drag 40,0", "up", "end" }, area._events);

        area._events.Clear();
        // Lifted while the system is off, so that the tap after enabling starts from a released
        // pointer.
        RawInput._pPointerDown = false;
        Host.Step();
        UiScene.Tap(Host, new Vector2(100, 100));
        Assert.Empty(area._events);

        events._pEnabled = true;
        UiScene.Tap(Host, new Vector2(100, 100));
        Assert.Equal(new[] { "down 100,100", "up", "click" }, area._events);
    }

    [Fact]
    public void A_drag_begins_past_the_threshold_and_takes_the_press_from_a_button_on_another_object()
    {
        Canvas canvas = UiScene.Canvas();
        UiScene.EventSystem();
        PointerRecorder list = UiScene.Element<PointerRecorder>("List", canvas._pTransform, 0, 0, 600, 600);
        var button = UiScene.Button("Row", list._pTransform, 0, 0, 600, 100);

        RawInput._pPointerPosition = new Vector2(50, 50);
        RawInput._pPointerDown = true;
        Host.Step();
        Assert.True(button.Button._pIsPressed);
        RawInput._pPointerPosition = new Vector2(50, 55);
        Host.Step();
        // A move of 5 pixels is below the threshold. The list has no "down" either, because the
        // button under the pointer took the press.
        Assert.Empty(list._events);
        RawInput._pPointerPosition = new Vector2(50, 80);
        Host.Step();
        Host.Step();
        RawInput._pPointerPosition = new Vector2(50, 60);
        RawInput._pPointerDown = false;
        Host.Step();

        // The move to y = 80 gives 80 - 50 = 30. The extra step without movement adds no second
        // "drag", and neither does the move to 60, which arrives in the same frame as the release.
        Assert.Equal(new[] { "begin", "drag 0,30", "end" }, list._events);
        Assert.False(button.Button._pIsPressed);
        Assert.Equal(0, button.Clicks());
    }

    [Fact]
    public void A_replaced_touch_source_feeds_the_event_system_one_read_per_frame()
    {
        Canvas canvas = UiScene.Canvas();
        UiScene.EventSystem();
        var button = UiScene.Button("Button", canvas._pTransform, 400, 400, 200, 100);
        var source = new ScriptedTouches(new Touch(1, new Vector2(500, 450), Touch.EPhase.BEGAN), new Touch(1, new Vector2(500, 450), Touch.EPhase.ENDED));
        Input._pTouchSource = source;

        Host.Step();
        Assert.Equal(0, button.Clicks());
        Host.Step();
        Assert.Equal(1, button.Clicks());
        // The source moves on with each read, so a second read in one frame would use up the ENDED
        // touch too early and the total would no longer match the two steps.
        Assert.Equal(2, source._reads);
    }

    [Fact]
    public void A_failing_handler_is_logged_and_the_others_still_hear_the_event()
    {
        Canvas canvas = UiScene.Canvas();
        UiScene.EventSystem();
        var button = UiScene.Button("Button", canvas._pTransform, 0, 0, 200, 200);
        // Sits on the same object as the button, so a single click has two handlers to call.
        button.Button._pSceneObject.AddComponent<ThrowingClick>();

        UiScene.Tap(Host, new Vector2(10, 10));

        Assert.Equal(1, button.Clicks());
        Assert.True(LogCapture.Contains(LogLevel.ERROR, "[EventSystem] CLICK handler ThrowingClick of 'Button' failed"));
    }

    private sealed class ThrowingClick : Component, IPointerClickHandler
    {
        public void OnPointerClick(PointerEventData eventData) => throw new InvalidOperationException("boom");
    }

    /// <summary>Hands out one scripted touch per read, then none.</summary>
    private sealed class ScriptedTouches : ITouchSource
    {
        private readonly Touch[] _script;
        /// <summary>
        /// Serves both as the position in the script and as the count the test checks.
        /// </summary>
        public int _reads;

        public ScriptedTouches(params Touch[] script) => _script = script;

        /// <summary>
        /// Falls to 0 once the script is used up. Callers must check it before GetTouch, which
        /// would index past the end of the array from then on.
        /// </summary>
        public int _pTouchCount => _reads < _script.Length ? 1 : 0;

        public Touch GetTouch(int index) => _script[_reads++];
    }
}
