using Tilezoo.Platform;

namespace Tilezoo.App.Sandbox;

/// <summary>
/// Shakes the camera through its noise stage when a key goes down (Space by default): the amplitude
/// gain jumps to <see cref="_intensity"/> and fades to nothing over <see cref="_duration"/> seconds of
/// unscaled time, so the shake also plays while the game is paused.
/// </summary>
public sealed class ShakeOnKey : Component
{
    public Key _key = Key.SPACE;

    public float _intensity = 6f;

    public float _duration = 0.6f;

    public float _frequency = 3f;

    private CameraNoise? _noise;
    private float _left;

    public bool _pIsShaking => _left > 0f;

    protected override void OnCreate()
    {
        _noise = GetComponent<CameraNoise>();
    }

    /// <summary>Starts a shake now, as the key does.</summary>
    public void Shake()
    {
        _left = _duration > 0f && float.IsFinite(_duration) ? _duration : 0.5f;
        if (Exists(_noise)) _noise!._pFrequencyGain = _frequency;
    }

    protected override void OnUpdate()
    {
        if (Input.GetKeyDown(_key)) Shake();
        if (!Exists(_noise)) return;
        if (_left <= 0f)
        {
            if (_noise!._pAmplitudeGain != 0f) _noise._pAmplitudeGain = 0f;
            return;
        }
        _left = MathF.Max(0f, _left - Time._pUnscaledDeltaTime);
        float share = _left / _duration;
        // Eased out: strongest at the hit, trailing off softly.
        _noise!._pAmplitudeGain = _intensity * share * share;
    }
}
