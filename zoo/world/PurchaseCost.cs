using Tilezoo.Platform;

/// <summary>A price: its kind (none, soft or hard currency, a rewarded advert) and amount; fills in a buy button.</summary>
public struct PurchaseCost
{
    public const string LOG_TAG = "[PurchaseCost] ";

    public enum EType
    {
        NULL = 0,
        SOFT_CURRENCY,
        HARD_CURRENCY,
        REWARD_VIDEO_AD,
    }

    public EType _type;
    public int _hardSoftCurrencyAmount;
    public string? _rewardAdPlacementId;

    public static readonly PurchaseCost NULL = default;

    public EType _pType { readonly get => _type; set => _type = value; }
    public int _pHardSoftCurrencyAmount { readonly get => _hardSoftCurrencyAmount; set => _hardSoftCurrencyAmount = value; }
    public string? _pRewardAdPlacementId { readonly get => _rewardAdPlacementId; set => _rewardAdPlacementId = value; }

    public static void SetupPurchaseButtonHelper(Image?[]? buttonImages, IReadOnlyDictionary<EType, Sprite?[]>? buttonSprites, Text? costText, PurchaseCost cost, string rvAdText) => throw new NotImplementedException();

    public override readonly string ToString() => throw new NotImplementedException();
}
