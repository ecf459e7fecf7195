namespace Tilezoo.Platform;

/// <summary>How a positional sound fades with distance from the listener.</summary>
public enum ERolloffMode
{
    /// <summary>Full volume up to the minimum distance, then minimum ÷ distance, held from the maximum distance on.</summary>
    LOGARITHMIC = 0,

    /// <summary>Full volume up to the minimum distance, falling in a straight line to silence at the maximum distance.</summary>
    LINEAR = 1,

    /// <summary>The source's own curve of distance ÷ maximum distance (0..1) to volume (0..1).</summary>
    CUSTOM = 2,
}
