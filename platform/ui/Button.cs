namespace Tilezoo.Platform;

/// <summary>
/// A pressable element: a click (down and up on it) raises <see cref="_pOnClick"/> while it is
/// interactable (itself and every canvas group above it). Its target graphic is tinted by its state.
/// It needs a graphic that the pointer can hit on its object or below it.
/// </summary>
public sealed class Button : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler
{
    private const string LOG_TAG = "[Button] ";

    public bool _interactable = true;

    /// <summary>The graphic tinted by the button's state; the graphic on the button's object when not set.</summary>
    public Graphic? _targetGraphic;

    public Color _normalColor = Color.WHITE;

    public Color _highlightedColor = new(0.96f, 0.96f, 0.96f);

    public Color _pressedColor = new(0.78f, 0.78f, 0.78f);

    public Color _disabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);

    private Action? _onClick;
    private bool _pressed;
    private bool _hovered;

    public event Action _pOnClick
    {
        add => _onClick += value;
        remove => _onClick -= value;
    }

    public bool _pInteractable
    {
        get => _interactable;
        set
        {
            _interactable = value;
            ApplyTint();
        }
    }

    /// <summary>Interactable itself, enabled on an active object, and not locked by a canvas group.</summary>
    public bool _pIsInteractable
    {
        get
        {
            if (!_interactable || !_pIsActiveAndEnabled) return false;
            CanvasGroup.GetEffective(_pTransform, out _, out bool interactable, out _);
            return interactable;
        }
    }

    public bool _pIsPressed => _pressed;

    public bool _pIsHovered => _hovered;

    /// <summary>Raises the click event directly, as a press would (no interactable check).</summary>
    public void InvokeOnClick()
    {
        Action? handlers = _onClick;
        if (handlers == null) return;
        try
        {
            handlers();
        }
        catch (Exception e)
        {
            Log.Error(LOG_TAG + "A click handler of '" + _pName + "' failed: " + e);
        }
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        _pressed = true;
        ApplyTint();
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        _pressed = false;
        ApplyTint();
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (_pIsInteractable) InvokeOnClick();
    }

    public void OnPointerEnter(PointerEventData eventData)
    {
        _hovered = true;
        ApplyTint();
    }

    public void OnPointerExit(PointerEventData eventData)
    {
        _hovered = false;
        ApplyTint();
    }

    protected internal override void OnCreate()
    {
        _targetGraphic ??= GetComponent<Graphic>();
    }

    protected internal override void OnDisable()
    {
        _pressed = false;
        _hovered = false;
        if (Exists(_targetGraphic)) _targetGraphic!._pTint = _normalColor;
    }

    // Interactable can change from anywhere (a canvas group, a price check), so the tint follows each frame.
    protected internal override void OnLateUpdate() => ApplyTint();

    private void ApplyTint()
    {
        if (!Exists(_targetGraphic)) return;
        Color tint = !_pIsInteractable ? _disabledColor : _pressed ? _pressedColor : _hovered ? _highlightedColor : _normalColor;
        _targetGraphic!._pTint = tint;
    }
}
