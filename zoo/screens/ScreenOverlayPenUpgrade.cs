using PondraEngine;
using Tilezoo.Platform;

/// <summary>The popup overlay that sells pen upgrades while the keeper stands in a pen's upgrade zone.</summary>
public sealed class ScreenOverlayPenUpgrade : ScreenBase<ScreenOverlayPenUpgrade>
{
    // ---- editor values ----
    public Text? _upgradeCostText;
    public Text? _animalNameText;
    public Text? _levelText;
    public Text? _coinAmountText;
    public Text? _animalAmountText;
    public Image? _animalImg;
    public Button? _upgradeBtn;
    public SceneObject? _ftueHand;

    public Pen? _pPen => throw new NotImplementedException();

    public void SetupAndShow(Pen? pen) => throw new NotImplementedException();
    public void OnBtnUpgrade() => throw new NotImplementedException();
    public void OnBtnClose() => throw new NotImplementedException();
    public void ToggleFtueHand(bool isActive) => throw new NotImplementedException();
}
