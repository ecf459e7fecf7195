using Tilezoo.Platform;

namespace PondraEngine;

/// <summary>
/// Makes a screen a d-pad focus screen: placed on the screen's object, it offers the screen's buttons (those
/// under it, inactive ones included, so pooled popups count once they show) as focus targets and tells a
/// <see cref="DpadUI"/> about the screen's showing, exiting and layout changes. Its depth is the screen's.
/// Connect it with <see cref="Connect"/>; the screen's own code need not know of it.
/// </summary>
public sealed class DpadScreen : Component, DpadUI.IScreen
{
    public const string LOG_TAG = "[DpadScreen] ";

    // ---- editor values ----
    /// <summary>Covers everything behind it (a modal panel with a backdrop).</summary>
    public bool _isBlocking;
    public bool _isScrollingHorizontal;
    public bool _isScrollingVertical;

    /// <summary>The button focused first when the screen comes up; the first visible one when none.</summary>
    public Button? _initialFocusButton;

    /// <summary>Asked before <see cref="_initialFocusButton"/>, for screens whose first choice depends on their state.</summary>
    public Func<Button?>? _getInitialFocusButton;

    private readonly List<DpadButtonElement> _elements = new();
    private readonly List<Button> _buttonScratch = new();
    private DpadUI? _dpadUI;
    private ScreenBase? _screen;
    private Action? _onShow, _onShowComplete, _onExit, _onExitComplete;
    private ScreenBase.DLayoutChanged? _onLayoutChanged;
    private Action<DpadUI.IElement>? _onGainedFocus;

    public DpadUI? _pDpadUI => _dpadUI;

    public ScreenBase? _pScreenBase => _screen;

    /// <summary>Raised when one of this screen's elements takes the focus.</summary>
    public event Action<DpadUI.IElement> _pOnElementGainedFocus
    {
        add => _onGainedFocus += value;
        remove => _onGainedFocus -= value;
    }

    /// <summary>Hooks the screen on this object to <paramref name="dpadUI"/>; a screen already showing joins at once.</summary>
    public void Connect(DpadUI dpadUI)
    {
        ArgumentNullException.ThrowIfNull(dpadUI);
        if (_dpadUI != null) Disconnect();
        ScreenBase? screen = GetComponent<ScreenBase>();
        if (screen == null)
        {
            Log.Error(LOG_TAG + "'" + _pName + "' has no screen to follow");
            return;
        }
        _dpadUI = dpadUI;
        _screen = screen;
        _onShow ??= () => _dpadUI?.OnShowScreen(this);
        _onShowComplete ??= () =>
        {
            CollectButtons();
            _dpadUI?.OnShowScreenComplete(this);
        };
        _onExit ??= () => _dpadUI?.OnExitScreen(this);
        _onExitComplete ??= () => _dpadUI?.OnExitScreenComplete(this);
        _onLayoutChanged ??= changed =>
        {
            if (changed) CollectButtons();
            _dpadUI?.OnScreenLayoutChanged(this, changed, null);
        };
        screen._pOnShowScreen += _onShow;
        screen._pOnShowComplete += _onShowComplete;
        screen._pOnExitScreen += _onExit;
        screen._pOnExitComplete += _onExitComplete;
        screen._pOnLayoutChanged += _onLayoutChanged;
        if (screen._pIsShowing)
        {
            _onShow();
            _onShowComplete();
        }
    }

    public void Disconnect()
    {
        ScreenBase? screen = _screen;
        if (screen != null)
        {
            screen._pOnShowScreen -= _onShow;
            screen._pOnShowComplete -= _onShowComplete;
            screen._pOnExitScreen -= _onExit;
            screen._pOnExitComplete -= _onExitComplete;
            screen._pOnLayoutChanged -= _onLayoutChanged;
        }
        _dpadUI?.OnExitScreenComplete(this);
        _dpadUI = null;
        _screen = null;
    }

    /// <summary>The element standing for <paramref name="button"/>, or none when the button is not on this screen.</summary>
    public DpadButtonElement? FindElement(Button? button)
    {
        if (button == null) return null;
        for (int i = 0; i < _elements.Count; i++)
        {
            if (_elements[i]._pButton == button) return _elements[i];
        }
        return null;
    }

    // ---- DpadUI.IScreen --------------------------------------------------------------------------

    public int _pElementCount => _elements.Count;

    public DpadUI.IElement? GetElement(int i) => i >= 0 && i < _elements.Count ? _elements[i] : null;

    public DpadUI.IElement? _pInitialFocusElement
    {
        get
        {
            Button? wanted = _getInitialFocusButton?.Invoke() ?? _initialFocusButton;
            return FindElement(wanted);
        }
    }

    public int _pDepth => Exists(_screen) ? _screen!._pDepth : 0;

    public bool _pIsBlocking => _isBlocking;

    public bool _pIsScrollingHorizontal => _isScrollingHorizontal;

    public bool _pIsScrollingVertical => _isScrollingVertical;

    public bool GetBlockingElementDepth(out int blockingElementDepth)
    {
        blockingElementDepth = 0;
        return false;
    }

    public void OnElementGainedFocus(DpadUI.IElement element) => _onGainedFocus?.Invoke(element);

    public void OnElementLostFocus(DpadUI.IElement element)
    {
    }

    protected override void OnDestroy()
    {
        if (_dpadUI != null) Disconnect();
    }

    /// <summary>Takes in the buttons under the screen, keeping the element of a button seen before (the focus holds on to it).</summary>
    private void CollectButtons()
    {
        _buttonScratch.Clear();
        _pSceneObject.GetComponentsInChildren(_buttonScratch, true);
        for (int i = _elements.Count - 1; i >= 0; i--)
        {
            if (!_buttonScratch.Contains(_elements[i]._pButton)) _elements.RemoveAt(i);
        }
        for (int i = 0; i < _buttonScratch.Count; i++)
        {
            if (FindElement(_buttonScratch[i]) == null) _elements.Insert(Math.Min(i, _elements.Count), new DpadButtonElement(_buttonScratch[i], this));
        }
        _buttonScratch.Clear();
    }
}
