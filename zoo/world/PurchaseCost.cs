/*
 * Describes what something costs and turns that into the look of a buy button. The kind decides
 * which other field counts: the amount for either currency, the placement id for a rewarded
 * advert, neither for NULL. As a struct it is copied on assignment, and its default value is the
 * NULL cost. The button helper and ToString both branch on the kind, so a new kind needs a case in
 * each.
 */
using System.Globalization;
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

    /// <summary>
    /// Gives image i the i-th sprite held for the cost's kind (an image without a sprite is switched
    /// off) and writes the price, or <paramref name="rvAdText"/> for an advert, into the text.
    /// </summary>
    public static void SetupPurchaseButtonHelper(Image?[]? buttonImages, IReadOnlyDictionary<EType, Sprite?[]>? buttonSprites, Text? costText, PurchaseCost cost, string rvAdText)
    {
        if (buttonImages != null && buttonImages.Length > 0)
        {
            Sprite?[]? sprites = null;
            if (buttonSprites != null && buttonSprites.TryGetValue(cost._type, out Sprite?[]? found)) sprites = found;
            for (int i = 0; i < buttonImages.Length; i++)
            {
                Image? image = buttonImages[i];
                if (image == null) continue;
                // A kind missing from the dictionary, or a list shorter than the images, yields
                // null here, which clears the image and switches it off: with three images and two
                // sprites the third is disabled, so no sprite of an earlier cost lingers.
                Sprite? sprite = sprites != null && i < sprites.Length ? sprites[i] : null;
                image._sprite = sprite;
                image._pEnabled = sprite != null;
            }
        }

        string text;
        switch (cost._type)
        {
            case EType.SOFT_CURRENCY:
            case EType.HARD_CURRENCY:
                text = cost._hardSoftCurrencyAmount.ToString(CultureInfo.InvariantCulture);
                break;
            case EType.REWARD_VIDEO_AD:
                text = rvAdText;
                break;
            // NULL has no case of its own, so it lands here with any undefined value: an error is
            // logged and the text is emptied.
            default:
                Log.Error(LOG_TAG + "SetupPurchaseButtonHelper: Unexpected cost type: " + cost._type);
                text = "";
                break;
        }
        if (costText != null) costText._pText = text;
    }

    public override readonly string ToString()
    {
        // Unlike the button helper, this throws on an undefined value, while NULL is an accepted
        // result.
        return _type switch
        {
            EType.NULL => "NULL",
            EType.SOFT_CURRENCY => "SOFT:" + _hardSoftCurrencyAmount.ToString(CultureInfo.InvariantCulture),
            EType.HARD_CURRENCY => "HARD:" + _hardSoftCurrencyAmount.ToString(CultureInfo.InvariantCulture),
            EType.REWARD_VIDEO_AD => "RVAD:" + _rewardAdPlacementId,
            _ => throw new InvalidOperationException("Unhandled type: " + _type),
        };
    }
}
