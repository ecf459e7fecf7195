using System.Numerics;
using PondraEngine;
using Tilezoo.Platform;

/// <summary>The in-game HUD: the coin balance, and the three layers shown with it (steering, effects, hire popups).</summary>
public sealed class ScreenGame : ScreenBase<ScreenGame>
{
    // ---- editor values ----
    public Text? _coinsText;
    public Image? _coinImg;

    public Vector3 _pCoinPosition => throw new NotImplementedException();
}
