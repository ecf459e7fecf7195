namespace PondraEngine.Synth;

/// <summary>
/// A value that glides from one number to another over a time, after an optional delay: a pitch
/// falling for a thud, a filter opening for a whoosh. Exponential glides suit pitch and cutoff,
/// since the ear hears ratios.
/// </summary>
public readonly struct Sweep
{
    public enum ECurve
    {
        LINEAR = 0,
        EXPONENTIAL = 1,
        EASE_OUT = 2,
    }

    public Sweep(float from, float to, float duration, ECurve curve = ECurve.EXPONENTIAL, float delay = 0f)
    {
        _pFrom = from;
        _pTo = to;
        _pDuration = MathF.Max(duration, 0f);
        _pCurve = curve;
        _pDelay = MathF.Max(delay, 0f);
    }

    public float _pFrom { get; }

    public float _pTo { get; }

    public float _pDuration { get; }

    public ECurve _pCurve { get; }

    public float _pDelay { get; }

    public static Sweep Constant(float value) => new(value, value, 0f, ECurve.LINEAR);

    /// <summary>The same glide with both ends multiplied (a note's pitch moved to another key).</summary>
    public Sweep Scaled(float factor) => new(_pFrom * factor, _pTo * factor, _pDuration, _pCurve, _pDelay);

    public float At(float t)
    {
        t -= _pDelay;
        if (t <= 0f || _pFrom == _pTo) return _pFrom;
        if (_pDuration <= 0f || t >= _pDuration) return _pTo;
        float x = t / _pDuration;
        switch (_pCurve)
        {
            case ECurve.EXPONENTIAL when _pFrom > 0f && _pTo > 0f:
                return _pFrom * MathF.Pow(_pTo / _pFrom, x);
            case ECurve.EASE_OUT:
                float r = 1f - x;
                return _pTo + ((_pFrom - _pTo) * r * r);
            default:
                return _pFrom + ((_pTo - _pFrom) * x);
        }
    }
}
