using System.Numerics;
using PondraEngine;
using Tilezoo.Platform;

namespace Tilezoo.App.Flow;

/// <summary>
/// Small builders for the sandbox's UI made in code. Positions are canvas units of the 1080×1920
/// portrait reference; "top" places an element by its distance from the top edge of its parent,
/// which is how a portrait screen is read.
/// </summary>
public static class SandboxUi
{
    public const float PILL = 9999f;

    /// <summary>An object with a rect filling its parent.</summary>
    public static RectTransform Stretch(string name, Transform parent)
    {
        var obj = new SceneObject(name, parent);
        RectTransform rect = obj.AddComponent<RectTransform>();
        Fill(rect);
        return rect;
    }

    public static void Fill(RectTransform rect)
    {
        rect._pAnchorMin = Vector2.Zero;
        rect._pAnchorMax = Vector2.One;
        rect._pPivot = new Vector2(0.5f);
        rect._pSizeDelta = Vector2.Zero;
        rect._pAnchoredPosition = Vector2.Zero;
    }

    /// <summary>Centred <paramref name="x"/> units right of the parent's middle, its top edge <paramref name="top"/> units below the parent's top.</summary>
    public static void Top(RectTransform rect, float x, float top, float width, float height)
    {
        rect._pAnchorMin = new Vector2(0.5f, 1f);
        rect._pAnchorMax = new Vector2(0.5f, 1f);
        rect._pPivot = new Vector2(0.5f, 1f);
        rect._pSizeDelta = new Vector2(width, height);
        rect._pAnchoredPosition = new Vector2(x, -top);
    }

    /// <summary>A screen's root: full canvas, its own sorting canvas and a canvas group to fade.</summary>
    public static SceneObject ScreenRoot(string name, Transform parent, bool fades)
    {
        RectTransform rect = Stretch(name, parent);
        SceneObject obj = rect._pSceneObject;
        obj.AddComponent<Canvas>();
        obj.AddComponent<CanvasGroup>();
        if (fades)
        {
            obj.AddComponent<ScreenFadeTweener>(f =>
            {
                f._fadeInDuration = 0.18f;
                f._fadeOutDuration = 0.14f;
            });
        }
        return obj;
    }

    public static Image Fill(string name, Transform parent, Color color)
    {
        Image image = Stretch(name, parent)._pSceneObject.AddComponent<Image>(i => i._color = color);
        return image;
    }

    /// <summary>A rounded panel placed from the top; <see cref="PILL"/> as radius makes a pill.</summary>
    public static Image Panel(string name, Transform parent, float x, float top, float width, float height, Color color, float radius)
    {
        var obj = new SceneObject(name, parent);
        Top(obj.AddComponent<RectTransform>(), x, top, width, height);
        return obj.AddComponent<Image>(i =>
        {
            i._color = color;
            i._cornerRadius = Math.Min(radius, Math.Min(width, height) * 0.5f);
        });
    }

    public static Text Label(string name, Transform parent, float x, float top, float width, float height, string text, float size, Color color, Text.EAlignment alignment = Text.EAlignment.MIDDLE_CENTER)
    {
        var obj = new SceneObject(name, parent);
        Top(obj.AddComponent<RectTransform>(), x, top, width, height);
        return obj.AddComponent<Text>(t => ConfigureText(t, text, size, color, alignment));
    }

    /// <summary>A rounded button with a centred label; the label lets the pointer through to the button.</summary>
    public static Button Button(string name, Transform parent, float x, float top, float width, float height, Color color, string label, float labelSize, Color labelColor, float radius = PILL)
    {
        Image face = Panel(name, parent, x, top, width, height, color, radius);
        Button button = face._pSceneObject.AddComponent<Button>();
        RectTransform labelRect = Stretch("Label", face._pTransform);
        labelRect._pSceneObject.AddComponent<Text>(t => ConfigureText(t, label, labelSize, labelColor, Text.EAlignment.MIDDLE_CENTER));
        return button;
    }

    public static Text LabelOf(Button button) => button._pSceneObject.GetComponentInChildren<Text>(true)!;

    private static void ConfigureText(Text t, string text, float size, Color color, Text.EAlignment alignment)
    {
        t._text = text;
        t._fontSize = size;
        t._color = color;
        t._alignment = alignment;
        t._raycastTarget = false;
    }
}
