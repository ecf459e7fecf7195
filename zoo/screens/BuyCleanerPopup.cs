using PondraEngine;
using Tilezoo.Platform;

/// <summary>A pooled hire popup over a cleaner: price, animal icons, a buy button greyed while unaffordable.</summary>
public sealed class BuyCleanerPopup : Component, IPoolCallbacks
{
    // ---- editor values ----
    public Text? _costText;
    public Button? _buyBtn;
    public Image?[] _animalImgs = Array.Empty<Image?>();
    public Camera? _camera;

    public int _pCost => throw new NotImplementedException();
    public Transform? _pTrackedTransform => throw new NotImplementedException();

    public void Setup(Sprite?[]? animalIcons, int cost, Transform? trackedTransform, Action? onPurchased) => throw new NotImplementedException();
    public void OnBtnPressed() => throw new NotImplementedException();

    public void OnInstantiated(PrefabPool pool) => throw new NotImplementedException();
    public void OnAllocatedFromPool() => throw new NotImplementedException();
    public void OnReturnToPool() => throw new NotImplementedException();
}
