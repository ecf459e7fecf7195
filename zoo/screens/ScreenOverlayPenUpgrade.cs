using System.Globalization;
using System.Numerics;
using PondraEngine;
using Tilezoo.Platform;

/// <summary>
/// The popup overlay that sells pen upgrades while the keeper stands in a pen's upgrade zone: the
/// pen's animal, its level, the visitor reward and the number of animals now and after the upgrade, and
/// the price. The upgrade button buys one level while the balance covers it.
/// </summary>
public sealed class ScreenOverlayPenUpgrade : ScreenBase<ScreenOverlayPenUpgrade>
{
    public const string DEBUG_LOG_PREFIX = "[ScreenOverlayPenUpgrade] ";

    public const string MAX_LEVEL_TEXT = "MAX";
    public const string LEVEL_FORMAT = "Lvl {0}";
    public const string INCREASE_FORMAT = "<size=75%><color=green> +{0} </color></size >";
    public const string ONE_MORE_ANIMAL = "<size=75%><color=green> +1 </color></size >";

    /// <summary>Canvas units the panel sits below or above the middle of the screen.</summary>
    public const float PANEL_OFFSET = 400f;

    public const float PANEL_POP_DURATION = 0.5f;

    // ---- editor values ----
    /// <summary>The overlay's panel, placed and popped in on every opening (the screen base's _panel is its canvas group).</summary>
    public RectTransform? _panelRect;
    public Text? _upgradeCostText;
    public Text? _animalNameText;
    public Text? _levelText;
    public Text? _coinAmountText;
    public Text? _animalAmountText;
    public Image? _animalImg;
    public Button? _upgradeBtn;
    public Button? _closeBtn;
    public SceneObject? _ftueHand;
    public Color _affordableColor = Color.WHITE;
    public Color _unaffordableColor = Color.RED;

    private readonly Action _onBtnUpgrade;
    private readonly Action _onBtnClose;
    private Pen? _pen;
    private int _upgradeCost;
    private bool _buttonsBound;

    public ScreenOverlayPenUpgrade()
    {
        _onBtnUpgrade = OnBtnUpgrade;
        _onBtnClose = OnBtnClose;
    }

    public Pen? _pPen => _pen;

    /// <summary>The price of the next level as last shown; 0 at the maximum level.</summary>
    public int _pUpgradeCost => _upgradeCost;

    public override void OnRegisterScreen()
    {
        base.OnRegisterScreen();
        BindButtons();
        ToggleFtueHand(false);
    }

    /// <summary>Fills the overlay for <paramref name="pen"/> and shows it as a popup; without a pen or a keeper nothing is shown.</summary>
    public void SetupAndShow(Pen? pen)
    {
        _pen = pen;
        if (!Exists(pen) || !ZooScreenLink._pCurrent.TryGetKeeperPosition(out Vector3 keeper)) return;
        BindButtons();

        if (Exists(_animalNameText))
        {
            string name = pen!._pAnimalName;
            _animalNameText!._pText = string.IsNullOrEmpty(name) ? "" : name.ToUpperInvariant();
        }
        if (Exists(_animalImg)) _animalImg!.SetSprite(pen!._pAnimalIcon);

        if (Exists(_panelRect))
        {
            // Ahead of the keeper the pen fills the top of the view: the panel goes to the bottom, else the top.
            bool penAhead = pen!._pTransform._pPosition.Z > keeper.Z;
            _panelRect!._pAnchoredPosition = new Vector2(0f, penAhead ? -PANEL_OFFSET : PANEL_OFFSET);
            Transform panel = _panelRect._pTransform;
            panel._pLocalScale = Vector3.Zero;
            Tweens.Kill(panel);
            Tweens.Scale(panel, Vector3.One, PANEL_POP_DURATION);
        }

        Refresh();

        // Already up (the keeper stepped out and back in before it closed): refreshed in place.
        if (_pScreenFlow != null) return;
        ScreenFacade? facade = Facades<ScreenFacade>.Instance;
        if (facade == null)
        {
            Log.Error(DEBUG_LOG_PREFIX + "No screen facade to show the overlay with");
            return;
        }
        facade.ShowPopupOverlay(this, null, null);
    }

    /// <summary>Buys the next level when the balance covers it; otherwise nothing happens.</summary>
    public void OnBtnUpgrade()
    {
        Pen? pen = _pen;
        if (!Exists(pen)) return;
        // The shown price could be stale (the pen changed under the overlay); the pen's own price decides.
        IZooScreenLink zoo = ZooScreenLink._pCurrent;
        if (zoo.IsMaxLevel(pen!)) return;
        _upgradeCost = zoo.GetUpgradeCost(pen!);
        if (GameManager._pCoins < _upgradeCost) return;
        zoo.DeductCoins(_upgradeCost);
        zoo.Upgrade(pen!);
        Refresh();
        ToggleFtueHand(false);
    }

    /// <summary>Closes the overlay and puts the camera back on the keeper.</summary>
    public void OnBtnClose()
    {
        // A second press while it is already closing would end a flow that is no longer its own.
        if (_pScreenFlow != null && !_pScreenFlow._pIsTransitioningOut) EndFlow(null);
        ZooScreenLink._pCurrent.SwitchCamera(GameManager.ECamera.FOLLOW, null);
    }

    /// <summary>The back button (Escape) closes the overlay as its close button does, and goes no further.</summary>
    protected override void OnDeviceBackButtonPressed(ref bool isHandled)
    {
        isHandled = true;
        OnBtnClose();
    }

    public void ToggleFtueHand(bool isActive)
    {
        if (_ftueHand != null && !_ftueHand._pIsDestroyed) _ftueHand.SetActive(isActive);
    }

    protected override void OnUpdate()
    {
        base.OnUpdate();
        bool affordable = GameManager._pCoins >= _upgradeCost;
        if (Exists(_upgradeCostText)) _upgradeCostText!._color = affordable ? _affordableColor : _unaffordableColor;
        if (Exists(_upgradeBtn)) _upgradeBtn!._pInteractable = affordable;
    }

    protected override void OnDestroy()
    {
        if (_buttonsBound)
        {
            if (Exists(_upgradeBtn)) _upgradeBtn!._pOnClick -= _onBtnUpgrade;
            if (Exists(_closeBtn)) _closeBtn!._pOnClick -= _onBtnClose;
        }
        base.OnDestroy();
    }

    /// <summary>Redraws the texts and the button for the pen's current level.</summary>
    public void Refresh()
    {
        Pen? pen = _pen;
        if (!Exists(pen)) return;
        IZooScreenLink zoo = ZooScreenLink._pCurrent;
        bool isMax = zoo.IsMaxLevel(pen!);
        _upgradeCost = zoo.GetUpgradeCost(pen!);
        if (Exists(_upgradeBtn)) _upgradeBtn!._pSceneObject.SetActive(!isMax);
        if (Exists(_upgradeCostText)) _upgradeCostText!._pText = Number(_upgradeCost);
        if (Exists(_levelText)) _levelText!._pText = isMax ? MAX_LEVEL_TEXT : string.Format(CultureInfo.InvariantCulture, LEVEL_FORMAT, zoo.GetLevel(pen!));
        if (Exists(_coinAmountText))
        {
            int now = zoo.GetCurrentVisitorReward(pen!);
            int next = zoo.GetNextVisitorReward(pen!);
            string text = Number(now);
            if (next != 0) text += string.Format(CultureInfo.InvariantCulture, INCREASE_FORMAT, next - now);
            _coinAmountText!._pText = text;
        }
        if (Exists(_animalAmountText))
        {
            string text = Number(zoo.GetLevel(pen!));
            if (!isMax) text += ONE_MORE_ANIMAL;
            _animalAmountText!._pText = text;
        }
    }

    private void BindButtons()
    {
        if (_buttonsBound) return;
        _buttonsBound = true;
        if (Exists(_upgradeBtn)) _upgradeBtn!._pOnClick += _onBtnUpgrade;
        if (Exists(_closeBtn)) _closeBtn!._pOnClick += _onBtnClose;
    }

    private static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);
}
