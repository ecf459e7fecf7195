using System.Numerics;
using Tilezoo.Platform;

/// <summary>
/// Nudges the upgrade overlay's tutorial hand toward the button it points at, again and again: out
/// quickly, back slowly, like a finger tapping. It moves the hand's anchored position in canvas units.
/// </summary>
public sealed class FtueHandBob : Component
{
    // ---- editor values ----
    public RectTransform? _hand;

    /// <summary>Canvas units, up and to the left toward the button's middle.</summary>
    public Vector2 _push = new(-14f, 26f);

    public float _tapsPerSecond = 1.4f;

    private Vector2 _rest;
    private bool _hasRest;

    public Vector2 _pRest => _rest;

    protected override void OnEnable()
    {
        if (_hand == null || _hand._pIsDestroyed) return;
        if (!_hasRest)
        {
            _rest = _hand._pAnchoredPosition;
            _hasRest = true;
        }
        _hand._pAnchoredPosition = _rest;
    }

    protected override void OnUpdate()
    {
        if (!_hasRest || _hand == null || _hand._pIsDestroyed) return;
        float u = (Time._pUnscaledTime * _tapsPerSecond) % 1f;
        float push = u < 0.3f ? MathF.Sin(u / 0.3f * MathF.PI * 0.5f) : 0.5f + (0.5f * MathF.Cos((u - 0.3f) / 0.7f * MathF.PI));
        _hand._pAnchoredPosition = _rest + (_push * push);
    }

    protected override void OnDisable()
    {
        if (_hasRest && _hand != null && !_hand._pIsDestroyed) _hand._pAnchoredPosition = _rest;
    }
}
