namespace PondraEngine.Synth;

/// <summary>
/// One periodic waveform (or white noise) sampled one value at a time. The saw and square edges are
/// smoothed (poly-BLEP) so bright notes do not alias into a hiss. A value type: each note keeps its
/// own phase, and noise is seeded per oscillator so a render is the same every time.
/// </summary>
public struct Oscillator
{
    public enum EWaveform
    {
        SINE = 0,
        TRIANGLE = 1,
        SQUARE = 2,
        SAW = 3,
        NOISE = 4,
    }

    private readonly EWaveform _waveform;
    private double _phase;
    private readonly uint _noiseSeed;
    private readonly int _noisePeriod;
    private uint _noiseState;
    private int _noiseCount;

    /// <param name="noisePeriod">Samples after which noise repeats exactly (0: never), so a loop of it has no seam.</param>
    public Oscillator(EWaveform waveform, float startPhase = 0f, uint seed = 1, int noisePeriod = 0)
    {
        _waveform = waveform;
        _phase = startPhase - Math.Floor(startPhase);
        _noiseSeed = seed == 0 ? 0x9E3779B9u : seed;
        _noiseState = _noiseSeed;
        _noisePeriod = Math.Max(noisePeriod, 0);
        _noiseCount = 0;
    }

    public readonly EWaveform _pWaveform => _waveform;

    /// <summary>Where in its cycle the oscillator is, 0..1.</summary>
    public readonly double _pPhase => _phase;

    /// <summary>The next value in −1..1 at <paramref name="frequency"/> Hz; <paramref name="duty"/> is the high share of a square.</summary>
    public float Next(float frequency, int sampleRate, float duty = 0.5f)
    {
        double dt = Math.Clamp(frequency / (double)sampleRate, 0.0, 0.5);
        double p = _phase;
        float value;
        switch (_waveform)
        {
            case EWaveform.SINE:
                value = MathF.Sin((float)(p * Math.Tau));
                break;
            case EWaveform.TRIANGLE:
                // Starts at 0 and rises, like the sine, so a note can begin without a step.
                double q = p + 0.25;
                q -= Math.Floor(q);
                value = (float)(1.0 - (4.0 * Math.Abs(q - 0.5)));
                break;
            case EWaveform.SQUARE:
                double d = Math.Clamp(duty, 0.05f, 0.95f);
                double sq = p < d ? 1.0 : -1.0;
                sq += PolyBlep(p, dt);
                double falling = p - d;
                if (falling < 0) falling += 1.0;
                sq -= PolyBlep(falling, dt);
                value = (float)sq;
                break;
            case EWaveform.SAW:
                value = (float)((2.0 * p) - 1.0 - PolyBlep(p, dt));
                break;
            default:
                value = NextNoise();
                break;
        }
        p += dt;
        if (p >= 1.0) p -= 1.0;
        _phase = p;
        return value;
    }

    private float NextNoise()
    {
        // xorshift32: the game's own seeded random is left alone, so rendering sounds never shifts gameplay.
        if (_noisePeriod > 0 && ++_noiseCount > _noisePeriod)
        {
            _noiseCount = 1;
            _noiseState = _noiseSeed;
        }
        uint x = _noiseState;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _noiseState = x;
        return (x / (float)uint.MaxValue * 2f) - 1f;
    }

    /// <summary>The correction that rounds off a unit step at phase 0 over one sample on either side.</summary>
    private static double PolyBlep(double t, double dt)
    {
        if (dt <= 0) return 0;
        if (t < dt)
        {
            t /= dt;
            return t + t - (t * t) - 1.0;
        }
        if (t > 1.0 - dt)
        {
            t = (t - 1.0) / dt;
            return (t * t) + t + t + 1.0;
        }
        return 0;
    }
}
