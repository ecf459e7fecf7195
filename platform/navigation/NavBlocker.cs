namespace Tilezoo.Platform;

/// <summary>
/// Something characters cannot walk through: a wall, a fence, a locked tile. A carving blocker cuts
/// its box (and the characters' clearance around it) out of the walkable grid, so paths go round it.
/// A blocker that does not carve leaves the grid alone and only keeps agents out of its box as they
/// pass, which suits things that move often.
/// </summary>
public sealed class NavBlocker : NavBoxSource
{
    private const string LOG_TAG = "[NavBlocker] ";

    [Configured] private bool _carve = true;

    public bool _pCarve
    {
        get => _carve;
        set
        {
            if (_carve == value) return;
            _carve = value;
            _changed = true;
        }
    }

    private protected override string LogTag => LOG_TAG;

    internal override bool _pShapesGrid => _carve;
}
