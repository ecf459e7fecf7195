using System.Numerics;

namespace Tilezoo.Platform;

/// <summary>
/// The private random stream of one effect. Effects are looks, not gameplay: drawing from the game's
/// <see cref="Rng"/> would make the zoo's dice depend on which effects happened to play. Each stream
/// is seeded from a counter that <see cref="StaticServices.ResetAll"/> rewinds, so runs repeat.
/// </summary>
internal struct EffectRandom
{
    private static ulong _nextSeed = 1;

    private ulong _state;

    static EffectRandom()
    {
        StaticServices.Register(static () => _nextSeed = 1);
    }

    public static EffectRandom Create()
    {
        // splitmix64 of a counter: unrelated streams for neighbouring effects.
        ulong z = (_nextSeed++ * 0x9E3779B97F4A7C15UL) + 0x632BE59BD9B4E019UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        z ^= z >> 31;
        return new EffectRandom { _state = z == 0 ? 0x9E3779B97F4A7C15UL : z };
    }

    /// <summary>Uniform in [0, 1].</summary>
    public float Next01()
    {
        if (_state == 0) this = Create();
        ulong x = _state;
        x ^= x >> 12;
        x ^= x << 25;
        x ^= x >> 27;
        _state = x;
        return ((uint)((x * 0x2545F4914F6CDD1DUL) >> 40)) / (float)((1 << 24) - 1);
    }

    public float Range(float min, float max) => min + ((max - min) * Next01());

    public Vector3 OnUnitSphere()
    {
        float z = Range(-1f, 1f);
        float angle = Range(0f, MathF.Tau);
        float r = MathF.Sqrt(Math.Max(0f, 1f - (z * z)));
        return new Vector3(r * MathF.Cos(angle), r * MathF.Sin(angle), z);
    }
}
