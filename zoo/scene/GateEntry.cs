/// <summary>
/// A pen's gate: which side of the fence it sits in and how far along that side from the middle
/// (positive toward +x on the north and south sides, toward +z on the east and west sides). Laid
/// out this way a gate always stands in the fence and along a world axis, as gates must.
/// </summary>
/// <param name="_pOpenAngle">Swing in degrees.</param>
/// <param name="_pWidth">Opening in the fence, units.</param>
public sealed record GateEntry(GateEntry.ESide _pSide, float _pAlong, float _pOpenAngle, float _pWidth)
{
    public enum ESide
    {
        NORTH = 0,
        EAST = 1,
        SOUTH = 2,
        WEST = 3,
    }

    /// <summary>Which way people walk through it; the values match the gate's own direction.</summary>
    public enum EPassage
    {
        // People pass along z.
        NORTH_SOUTH = 0,
        // People pass along x.
        EAST_WEST = 1,
    }

    public EPassage _pPassage => _pSide is ESide.NORTH or ESide.SOUTH ? EPassage.NORTH_SOUTH : EPassage.EAST_WEST;
}
