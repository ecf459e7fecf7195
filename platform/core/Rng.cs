namespace Tilezoo.Platform;

/// <summary>
/// The one source of randomness. Seeded, so a run can be repeated exactly: a headless test that
/// seeds it and steps the same frames sees the same zoo. Not thread-safe; main thread only.
/// </summary>
public static class Rng
{
    public const ulong DEFAULT_SEED = 0x5EED_2026UL;

    private static ulong _state = Mix(DEFAULT_SEED);

    /// <summary>Restarts the sequence.</summary>
    public static void Seed(ulong seed) => _state = Mix(seed);

    /// <summary>A float uniform in [0, 1], both ends included.</summary>
    public static float _pValue => (NextUInt() >> 8) / (float)((1 << 24) - 1);

    /// <summary>A float uniform in [min, max], both ends included.</summary>
    public static float Range(float min, float max) => min + ((max - min) * _pValue);

    /// <summary>An int in [min, max): max itself is never returned; min when the range is empty.</summary>
    public static int Range(int min, int max)
    {
        if (max <= min) return min;
        ulong span = (ulong)((long)max - min);
        return (int)(min + (long)(NextULong() % span));
    }

    /// <summary>A point inside the unit circle, uniform over its area.</summary>
    public static System.Numerics.Vector2 InsideUnitCircle()
    {
        float angle = Range(0f, MathF.Tau);
        float radius = MathF.Sqrt(_pValue);
        return new System.Numerics.Vector2(MathF.Cos(angle) * radius, MathF.Sin(angle) * radius);
    }

    public static ulong NextULong()
    {
        // xorshift64* : small, fast, and the same on every runtime.
        ulong x = _state;
        x ^= x >> 12;
        x ^= x << 25;
        x ^= x >> 27;
        _state = x;
        return x * 0x2545F4914F6CDD1DUL;
    }

    public static uint NextUInt() => (uint)(NextULong() >> 32);

    private static ulong Mix(ulong seed)
    {
        // splitmix64, so that nearby seeds give unrelated sequences and 0 is a valid seed.
        ulong z = seed + 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        z ^= z >> 31;
        return z == 0 ? 0x9E3779B97F4A7C15UL : z;
    }
}
