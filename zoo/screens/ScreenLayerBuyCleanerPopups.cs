using PondraEngine;
using Tilezoo.Platform;

/// <summary>The HUD layer of cleaner hire popups, pooled, one per locked cleaner the keeper stands beside.</summary>
public sealed class ScreenLayerBuyCleanerPopups : ScreenBase<ScreenLayerBuyCleanerPopups>
{
    // ---- editor values ----
    public PrefabPool? _pool;

    public BuyCleanerPopup? ShowCleanerPopup(Sprite?[]? animalIcons, int cost, Transform? trackedTransform, Action? onPurchased) => throw new NotImplementedException();
    public void RemoveCleanerPopup(SceneObject? obj) => throw new NotImplementedException();
}
