namespace Tilezoo.Platform;

/// <summary>
/// Ground that characters may walk on: a box whose top face is the walking surface, such as an
/// unlocked land tile. Where several overlap, the higher area number marks the ground, except that
/// ground marked <see cref="NavAreas.NOT_WALKABLE"/> is cut out whatever lies under it.
/// </summary>
public sealed class NavWalkableArea : NavBoxSource
{
    private const string LOG_TAG = "[NavWalkableArea] ";

    [Configured] private int _area = NavAreas.WALKABLE;

    /// <summary>The area number (0 to 31) of this ground; <see cref="NavAreas.NOT_WALKABLE"/> cuts it out.</summary>
    public int _pArea
    {
        get => _area;
        set
        {
            if (value is < 0 or >= NavAreas.COUNT)
            {
                Log.Error(LOG_TAG + "'" + _pName + "': ignored area " + value + "; areas are 0 to 31");
                return;
            }
            _area = value;
            _changed = true;
        }
    }

    private protected override string LogTag => LOG_TAG;

    internal override byte FootprintArea => (byte)_area;
}
