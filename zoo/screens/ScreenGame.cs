using System.Numerics;
using PondraEngine;
using Tilezoo.Platform;

/// <summary>The in-game HUD: the coin balance, and the three layers shown with it (steering, effects, hire popups).</summary>
public sealed class ScreenGame : ScreenBase<ScreenGame>
{
    public const string DEBUG_LOG_PREFIX = "[ScreenGame] ";

    /// <summary>How far the counter pops on a landing coin, as a share of its scale.</summary>
    public const float LANDING_PUNCH = 0.15f;

    public const float LANDING_PUNCH_DURATION = 0.2f;

    // ---- editor values ----
    public Text? _coinsText;
    public Image? _coinImg;

    private readonly Action _onCoinValueChanged;
    private bool _isSubscribed;
    private int _shownCoins = int.MinValue;
    private Tween _iconPunch;
    private Tween _textPunch;

    public ScreenGame()
    {
        _onCoinValueChanged = UpdateCoinsText;
    }

    /// <summary>World position of the coin icon on the canvas, where earned coins fly to; zero without an icon.</summary>
    public Vector3 _pCoinPosition => Exists(_coinImg) ? _coinImg!._pRectTransform._pWorldPosition : Vector3.Zero;

    public override void OnNewScreensRegistered()
    {
        base.OnNewScreensRegistered();
        AddLayer(ScreenLayerPlayerControl._pInstance);
        AddLayer(ScreenLayerEffects._pInstance);
        AddLayer(ScreenLayerBuyCleanerPopups._pInstance);
        // Every batch of registrations calls this again; one subscription is enough.
        if (!_isSubscribed)
        {
            GameManager._OnCoinValueChanged += _onCoinValueChanged;
            _isSubscribed = true;
        }
    }

    protected override void OnShowScreen()
    {
        base.OnShowScreen();
        _shownCoins = int.MinValue;
        UpdateCoinsText();
    }

    protected override void OnDestroy()
    {
        if (_isSubscribed) GameManager._OnCoinValueChanged -= _onCoinValueChanged;
        _isSubscribed = false;
        if (_iconPunch._pIsActive) _iconPunch.Kill();
        if (_textPunch._pIsActive) _textPunch.Kill();
        base.OnDestroy();
    }

    /// <summary>Shows the whole coins of the balance; the counter's digits are rewritten in place, only when that number changes.</summary>
    public void UpdateCoinsText()
    {
        if (!Exists(_coinsText)) return;
        int coins = GameManager._pCoins;
        if (coins == _shownCoins) return;
        _shownCoins = coins;
        _coinsText!.SetNumber(coins);
    }

    /// <summary>
    /// A flying coin reached the counter: its icon and number pop, each about its own middle, so the icon
    /// stays where the next coins are flying to.
    /// </summary>
    public void PunchCoinCounter()
    {
        if (!_pSceneObject._pActiveInHierarchy) return;
        if (Exists(_coinImg)) Punch(_coinImg!._pTransform, ref _iconPunch);
        if (Exists(_coinsText)) Punch(_coinsText!._pTransform, ref _textPunch);
    }

    private static void Punch(Transform target, ref Tween punch)
    {
        // A new landing restarts the pop from rest, so quick landings never leave the counter grown.
        if (punch._pIsActive) punch.Complete();
        punch = Tweens.PunchScale(target, target._pLocalScale * LANDING_PUNCH, LANDING_PUNCH_DURATION, 6, 0.5f);
    }
}
