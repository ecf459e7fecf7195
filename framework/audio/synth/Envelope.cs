namespace PondraEngine.Synth;

/// <summary>
/// Attack, decay, sustain, release: how loud a note is over time. The note is held for a gate time,
/// then released from wherever it got to. Attack and release never go below a couple of
/// milliseconds, so no note starts or stops with a click.
/// </summary>
public readonly struct Envelope
{
    public const float MIN_ATTACK = 0.002f;
    public const float MIN_RELEASE = 0.004f;

    public Envelope(float attack, float decay, float sustain, float release)
    {
        _pAttack = MathF.Max(Finite(attack), MIN_ATTACK);
        _pDecay = MathF.Max(Finite(decay), 0f);
        _pSustain = Math.Clamp(Finite(sustain), 0f, 1f);
        _pRelease = MathF.Max(Finite(release), MIN_RELEASE);
    }

    public float _pAttack { get; }

    public float _pDecay { get; }

    /// <summary>0..1, the level held after the decay.</summary>
    public float _pSustain { get; }

    public float _pRelease { get; }

    /// <summary>A plucked or struck note: quick attack, falls away to nothing over <paramref name="decay"/>.</summary>
    public static Envelope Pluck(float decay, float attack = 0.003f) => new(attack, decay, 0f, 0.02f);

    /// <summary>Seconds from the start until silence for a note held <paramref name="gate"/> seconds.</summary>
    public float Length(float gate) => MathF.Max(gate, 0f) + _pRelease;

    /// <summary>The level 0..1 at <paramref name="t"/> seconds into a note held <paramref name="gate"/> seconds.</summary>
    public float At(float t, float gate)
    {
        if (t <= 0f) return 0f;
        gate = MathF.Max(gate, 0f);
        if (t < gate) return Held(t);
        float x = (t - gate) / _pRelease;
        if (x >= 1f) return 0f;
        float r = 1f - x;
        return Held(gate) * r * r;
    }

    private float Held(float t)
    {
        if (t < _pAttack)
        {
            float a = t / _pAttack;
            return a * a * (3f - (2f * a));
        }
        t -= _pAttack;
        if (_pDecay <= 0f || t >= _pDecay) return _pDecay <= 0f ? 1f : _pSustain;
        float r = 1f - (t / _pDecay);
        return _pSustain + ((1f - _pSustain) * r * r);
    }

    private static float Finite(float v) => float.IsFinite(v) ? v : 0f;
}
