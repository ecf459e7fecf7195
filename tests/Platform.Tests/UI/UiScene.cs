using System.Numerics;

namespace Tilezoo.Platform.Tests.UI;

/// <summary>Builds small UIs for tests: an overlay canvas at the reference size, so canvas units are pixels.</summary>
internal static class UiScene
{
    public static Canvas Canvas(string name = "Canvas", int sortingOrder = 0, Transform? parent = null, Canvas.ERenderMode mode = Platform.Canvas.ERenderMode.SCREEN_SPACE_OVERLAY)
    {
        var obj = new SceneObject(name, parent);
        return obj.AddComponent<Canvas>(c =>
        {
            c._sortingOrder = sortingOrder;
            c._renderMode = mode;
        });
    }

    public static void AssertNear(Vector2 expected, Vector2 actual, float tolerance = 1e-3f)
    {
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, "expected " + expected + ", got " + actual);
    }

    /// <summary>An element of the given size whose bottom-left corner sits at (x, y) of its parent's rect.</summary>
    public static T Element<T>(string name, Transform parent, float x, float y, float width, float height, Action<T>? configure = null) where T : Component, new()
        => Testing.UiElements.Element(name, parent, x, y, width, height, configure);

    /// <summary>An image with a button on it, counting its clicks.</summary>
    public static (Button Button, Func<int> Clicks) Button(string name, Transform parent, float x, float y, float width, float height)
    {
        Image image = Element<Image>(name, parent, x, y, width, height);
        Button button = image._pSceneObject.AddComponent<Button>();
        int clicks = 0;
        button._pOnClick += () => clicks++;
        return (button, () => clicks);
    }

    public static EventSystem EventSystem() => new SceneObject("EventSystem").AddComponent<EventSystem>();

    /// <summary>Presses the mouse at a point for one frame, then lifts it the next frame.</summary>
    public static void Tap(HeadlessHost host, Vector2 at)
    {
        RawInput._pPointerPosition = at;
        RawInput._pPointerDown = true;
        host.Step();
        RawInput._pPointerDown = false;
        host.Step();
    }
}

/// <summary>Writes down every pointer event it gets, with the pointer's position.</summary>
internal sealed class PointerRecorder : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public List<string> _events = new();

    public void OnPointerDown(PointerEventData e) => _events.Add("down " + e._pPosition.X + "," + e._pPosition.Y);

    public void OnPointerUp(PointerEventData e) => _events.Add("up");

    public void OnPointerClick(PointerEventData e) => _events.Add("click");

    public void OnBeginDrag(PointerEventData e) => _events.Add("begin");

    public void OnDrag(PointerEventData e) => _events.Add("drag " + (e._pPosition.X - e._pPressPosition.X) + "," + (e._pPosition.Y - e._pPressPosition.Y));

    public void OnEndDrag(PointerEventData e) => _events.Add("end");
}
