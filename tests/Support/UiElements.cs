using System.Numerics;
using Tilezoo.Platform;

namespace Tilezoo.Testing;

/// <summary>UI elements placed by pixel for tests, on a canvas whose units are pixels.</summary>
public static class UiElements
{
    /// <summary>An element of the given size whose bottom-left corner sits at (x, y) of its parent's rect.</summary>
    public static T Element<T>(string name, Transform parent, float x, float y, float width, float height, Action<T>? configure = null) where T : Component, new()
    {
        var obj = new SceneObject(name, parent);
        RectTransform rect = obj.AddComponent<RectTransform>();
        rect._pAnchorMin = Vector2.Zero;
        rect._pAnchorMax = Vector2.Zero;
        rect._pPivot = Vector2.Zero;
        rect._pSizeDelta = new Vector2(width, height);
        rect._pAnchoredPosition = new Vector2(x, y);
        return configure == null ? obj.AddComponent<T>() : obj.AddComponent(configure);
    }
}
