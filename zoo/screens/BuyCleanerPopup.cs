using System.Globalization;
using System.Numerics;
using PondraEngine;
using Tilezoo.Platform;

/// <summary>
/// A pooled hire popup over a cleaner: price, animal icons, a buy button greyed while unaffordable. It
/// follows the cleaner on screen. A purchase calls back once per setup; the callback's owner takes the coins.
/// </summary>
public sealed class BuyCleanerPopup : Component, IPoolCallbacks
{
    public const string DEBUG_LOG_PREFIX = "[BuyCleanerPopup] ";

    // ---- editor values ----
    public Text? _costText;
    public Button? _buyBtn;
    public Image?[] _animalImgs = Array.Empty<Image?>();
    public Camera? _camera;
    public Color _affordableColor = Color.WHITE;
    public Color _unaffordableColor = Color.RED;

    private readonly Action _onBtnPressed;
    private int _cost;
    private Transform? _trackedTransform;
    private Action? _onPurchased;
    private bool _isBound;

    public BuyCleanerPopup()
    {
        _onBtnPressed = OnBtnPressed;
    }

    public int _pCost => _cost;
    public Transform? _pTrackedTransform => _trackedTransform;

    /// <summary>Whether a press can still buy: a callback is waiting for it.</summary>
    public bool _pCanPurchase => _onPurchased != null;

    public void Setup(Sprite?[]? animalIcons, int cost, Transform? trackedTransform, Action? onPurchased)
    {
        BindButton();
        _cost = cost;
        _trackedTransform = trackedTransform;
        _onPurchased = onPurchased;
        if (Exists(_costText)) _costText!._pText = cost.ToString(CultureInfo.InvariantCulture);
        // More icons than slots leave the slots as they were: a partial set would mislead.
        if (animalIcons == null || _animalImgs.Length == 0 || animalIcons.Length > _animalImgs.Length) return;
        for (int i = 0; i < _animalImgs.Length; i++)
        {
            Image? slot = _animalImgs[i];
            if (!Exists(slot)) continue;
            if (i < animalIcons.Length)
            {
                slot!._pSceneObject.SetActive(true);
                slot.SetSprite(animalIcons[i]);
            }
            else
            {
                slot!._pSceneObject.SetActive(false);
            }
        }
    }

    /// <summary>Buys when the balance covers the price: the callback runs once, and further presses do nothing until the next setup.</summary>
    public void OnBtnPressed()
    {
        if (GameManager._pCoins < _cost) return;
        Action? onPurchased = _onPurchased;
        if (onPurchased == null) return;
        // Cleared first: a double click, or a press while the popup shrinks away, must not charge twice.
        _onPurchased = null;
        onPurchased();
    }

    /// <summary>No purchase is possible any more (the popup is going away).</summary>
    public void ClearPurchase() => _onPurchased = null;

    protected override void OnUpdate()
    {
        if (_trackedTransform == null) return;
        if (_trackedTransform._pSceneObject._pIsDestroyed)
        {
            _trackedTransform = null;
            return;
        }
        TryFollow();
        bool affordable = GameManager._pCoins >= _cost;
        if (Exists(_buyBtn)) _buyBtn!._pInteractable = affordable;
        if (Exists(_costText)) _costText!._color = affordable ? _affordableColor : _unaffordableColor;
    }

    protected override void OnDestroy()
    {
        if (_isBound && Exists(_buyBtn)) _buyBtn!._pOnClick -= _onBtnPressed;
    }

    /// <summary>Moves over the tracked object on the canvas; a point the camera cannot see leaves the popup where it was.</summary>
    private bool TryFollow()
    {
        Camera? camera = Exists(_camera) ? _camera : Camera._pMain;
        ScreenFacade? facade = Facades<ScreenFacade>.Instance;
        if (camera == null || facade == null) return false;
        Vector3 screen = camera.WorldToScreenPoint(_trackedTransform!._pPosition);
        if (!(screen.Z > 0f) || !float.IsFinite(screen.X) || !float.IsFinite(screen.Y)) return false;
        if (!facade.ScreenToCanvasWorldPoint(new Vector2(screen.X, screen.Y), out Vector3 onCanvas)) return false;
        _pTransform._pPosition = onCanvas;
        return true;
    }

    private void BindButton()
    {
        if (_isBound) return;
        _isBound = true;
        if (Exists(_buyBtn)) _buyBtn!._pOnClick += _onBtnPressed;
    }

    // ---- pool ----------------------------------------------------------------------------------

    public void OnInstantiated(PrefabPool pool)
    {
        BindButton();
    }

    public void OnAllocatedFromPool()
    {
        if (!Exists(_camera)) _camera = Camera._pMain;
    }

    public void OnReturnToPool()
    {
        // It keeps its last fields until the next setup, but can no longer buy.
        _onPurchased = null;
    }
}
