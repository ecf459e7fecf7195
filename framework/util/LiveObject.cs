using Tilezoo.Platform;

namespace PondraEngine;

/// <summary>
/// What the framework counts as "empty": no reference, or a component that has been destroyed.
/// A destroyed component is still a live C# reference, so a plain null test would keep it around.
/// </summary>
public static class LiveObject
{
    public static bool IsEmpty(object? obj) => obj == null || (obj is Component c && c._pIsDestroyed);

    /// <summary>Equality where two empty references are the same (a destroyed source matches none).</summary>
    public static bool AreSame(object? a, object? b)
    {
        bool aEmpty = IsEmpty(a), bEmpty = IsEmpty(b);
        if (aEmpty || bEmpty) return aEmpty == bEmpty;
        return Equals(a, b);
    }
}
