using Tilezoo.Platform;

namespace PondraEngine;

/// <summary>
/// A UI button as a d-pad focus target. Its rectangle is read from the button's rect each time it is
/// asked for, so a button that moves (a popup following a character) is always where it is drawn. It is
/// visible while its object is active, the button enabled and its canvas groups not faded out.
/// </summary>
public sealed class DpadButtonElement : DpadUI.IElement
{
    /// <summary>Group alpha below which an element counts as faded out.</summary>
    public const float VISIBLE_ALPHA_MIN = 0.01f;

    private readonly Button _button;
    private readonly DpadUI.IScreen? _screen;
    private readonly int _depth;
    private Rect _rect;
    private bool _isFocused;

    public DpadButtonElement(Button button, DpadUI.IScreen? screen, int depth = 0)
    {
        ArgumentNullException.ThrowIfNull(button);
        _button = button;
        _screen = screen;
        _depth = depth;
    }

    public Button _pButton => _button;

    public bool _pIsFocused => _isFocused;

    public DpadUI.IScreen? _pScreen => _screen;

    public Rect _pRect
    {
        get
        {
            RefreshRect();
            return _rect;
        }
    }

    public int _pDepth => _depth;

    public bool _pIsVisible
    {
        get
        {
            if (!Component.Exists(_button) || !_button._pIsActiveAndEnabled) return false;
            CanvasGroup.GetEffective(_button._pTransform, out float alpha, out _, out _);
            if (alpha < VISIBLE_ALPHA_MIN) return false;
            Rect r = _pRect;
            return r.Width > 0f && r.Height > 0f;
        }
    }

    public void RefreshRect()
    {
        if (Component.Exists(_button) && _button.GetComponent<RectTransform>() is { } rect) _rect = rect._pScreenRect;
    }

    public void OnGainedFocus() => _isFocused = true;

    public void OnLostFocus() => _isFocused = false;

    public override string ToString() => Component.Exists(_button) ? _button._pName : "(destroyed button)";
}
