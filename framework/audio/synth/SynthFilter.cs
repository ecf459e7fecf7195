namespace PondraEngine.Synth;

/// <summary>
/// A resonant state-variable filter (trapezoidal form, stable at any cutoff): low-pass to soften,
/// high-pass to thin, band-pass to pick out a body. Coefficients are recomputed only when the cutoff
/// moves, so a fixed filter costs a few multiplies per sample.
/// </summary>
public struct SynthFilter
{
    public enum EMode
    {
        NONE = 0,
        LOWPASS = 1,
        HIGHPASS = 2,
        BANDPASS = 3,
    }

    private readonly EMode _mode;
    private readonly float _k;
    private float _lastCutoff;
    private float _a1;
    private float _a2;
    private float _a3;
    private float _ic1;
    private float _ic2;

    /// <param name="resonance">Q: 0.707 is flat, higher rings at the cutoff.</param>
    public SynthFilter(EMode mode, float resonance = 0.707f)
    {
        _mode = mode;
        _k = 1f / Math.Clamp(float.IsFinite(resonance) ? resonance : 0.707f, 0.3f, 20f);
        _lastCutoff = -1f;
        _a1 = _a2 = _a3 = 0f;
        _ic1 = _ic2 = 0f;
    }

    public readonly EMode _pMode => _mode;

    public float Process(float input, float cutoff, int sampleRate)
    {
        if (_mode == EMode.NONE) return input;
        if (cutoff != _lastCutoff)
        {
            _lastCutoff = cutoff;
            float fc = Math.Clamp(cutoff, 10f, sampleRate * 0.45f);
            float g = MathF.Tan(MathF.PI * fc / sampleRate);
            _a1 = 1f / (1f + (g * (g + _k)));
            _a2 = g * _a1;
            _a3 = g * _a2;
        }
        float v3 = input - _ic2;
        float v1 = (_a1 * _ic1) + (_a2 * v3);
        float v2 = _ic2 + (_a2 * _ic1) + (_a3 * v3);
        _ic1 = (2f * v1) - _ic1;
        _ic2 = (2f * v2) - _ic2;
        return _mode switch
        {
            EMode.LOWPASS => v2,
            EMode.BANDPASS => v1,
            _ => input - (_k * v1) - v2,
        };
    }
}
