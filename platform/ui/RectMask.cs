namespace Tilezoo.Platform;

/// <summary>
/// Clips everything drawn below this element to its rectangle, as it stands on screen (rotation ignored: the
/// clip is the rectangle's axis-aligned bounds). Masks inside masks clip to where they overlap. The pointer
/// does not reach what a mask hides: a list's entries scrolled out of its frame cannot be pressed.
/// </summary>
public sealed class RectMask : Component
{
    private RectTransform? _rect;

    public RectTransform _pRectTransform => _rect ??= GetComponent<RectTransform>() ?? _pSceneObject.AddComponent<RectTransform>();

    protected internal override void OnCreate()
    {
        _ = _pRectTransform;
    }
}
