using System.Numerics;

/// <summary>
/// A piece of scenery on a tile. Ground positions are tile-local: x → world x, y → world z.
/// </summary>
public sealed record DecorationEntry(DecorationEntry.EKind _pKind, Vector2 _pPosition, float _pScale)
{
    public enum EKind
    {
        TREE = 0,
        ROCK = 1,
        FLOWERS = 2,
        BUSH = 3,
    }
}
