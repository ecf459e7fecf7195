namespace Tilezoo.Platform;

/// <summary>
/// Smooth one-dimensional gradient noise in about [-1, 1], from a hash of the lattice point and a seed:
/// the same inputs always give the same shake, so runs repeat.
/// </summary>
public static class PerlinNoise
{
    public static float Sample(float x, int seed)
    {
        if (!float.IsFinite(x)) return 0f;
        float floor = MathF.Floor(x);
        int i0 = (int)floor;
        float t = x - floor;
        float g0 = Gradient(i0, seed), g1 = Gradient(i0 + 1, seed);
        float u = t * t * t * ((t * ((t * 6f) - 15f)) + 10f);
        float n0 = g0 * t, n1 = g1 * (t - 1f);
        return Math.Clamp(2f * MathUtil.Lerp(n0, n1, u), -1f, 1f);
    }

    private static float Gradient(int i, int seed)
    {
        uint h = unchecked((uint)i * 0x9E3779B1u) ^ unchecked((uint)seed * 0x85EBCA77u);
        h ^= h >> 15;
        h *= 0x2C1B3C6Du;
        h ^= h >> 12;
        h *= 0x297A2D39u;
        h ^= h >> 15;
        return ((h & 0xFFFF) / 32767.5f) - 1f;
    }
}
