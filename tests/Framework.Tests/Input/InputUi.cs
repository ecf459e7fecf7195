using System.Numerics;
using Tilezoo.Platform;

namespace Tilezoo.Framework.Tests.Input;

/// <summary>Small UIs for the input tools: an overlay canvas at the screen's size, so canvas units are pixels.</summary>
internal static class InputUi
{
    public static readonly Vector2 SCREEN = new(1080, 1920);

    public static Canvas Canvas(string name = "Canvas", int sortingOrder = 0, Transform? parent = null) =>
        new SceneObject(name, parent).AddComponent<Canvas>(c => c._sortingOrder = sortingOrder);

    /// <summary>A button with its bottom-left corner at (x, y), counting its clicks.</summary>
    public static (Button Button, Func<int> Clicks) Button(string name, Transform parent, float x, float y, float width = 200, float height = 100)
    {
        var obj = new SceneObject(name, parent);
        RectTransform rect = obj.AddComponent<RectTransform>();
        rect._pAnchorMin = rect._pAnchorMax = rect._pPivot = Vector2.Zero;
        rect._pSizeDelta = new Vector2(width, height);
        rect._pAnchoredPosition = new Vector2(x, y);
        obj.AddComponent<Image>();
        Button button = obj.AddComponent<Button>();
        int clicks = 0;
        button._pOnClick += () => clicks++;
        return (button, () => clicks);
    }
}
