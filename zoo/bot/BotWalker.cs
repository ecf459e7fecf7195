using System.Numerics;
using Tilezoo.Platform;

/// <summary>
/// Walks the keeper to a point along the characters' navigation paths, one drag at a time: it aims the
/// drag at the next corner of the path, plans again when the target moves or the keeper strays, and
/// calls a walk stuck when the keeper gains nothing for a while (a closed gate opens within that time).
/// </summary>
public sealed class BotWalker
{
    public const string DEBUG_LOG_PREFIX = "[BotWalker] ";

    /// <summary>A corner counts as passed this close.</summary>
    public const float CORNER_RADIUS = 0.6f;

    /// <summary>Seconds between two plans of the same walk.</summary>
    public const float REPLAN_INTERVAL = 1f;

    /// <summary>A target that moved this far since the plan gets a new plan.</summary>
    public const float TARGET_MOVED = 1f;

    /// <summary>Seconds without getting this much closer make the walk stuck.</summary>
    public const float STUCK_SECONDS = 3f;

    public const float STUCK_PROGRESS = 0.25f;

    public enum EResult
    {
        WALKING = 0,
        ARRIVED = 1,
        STUCK = 2,
    }

    private readonly BotSteering _steering;
    private readonly NavPath _path = new();
    private readonly Vector3[] _corners = new Vector3[256];
    private int _cornerCount;
    private int _corner;
    private Vector3 _plannedFor;
    private float _plannedAt = float.NegativeInfinity;
    private float _best = float.MaxValue;
    private float _bestAt;
    private bool _isWalking;

    public BotWalker(BotSteering steering)
    {
        _steering = steering;
    }

    /// <summary>Forgets the walk under way: the next <see cref="WalkTo"/> plans afresh.</summary>
    public void Reset()
    {
        _isWalking = false;
        _cornerCount = 0;
        _plannedAt = float.NegativeInfinity;
    }

    /// <summary>One frame of the walk to <paramref name="target"/>: steers, and says whether the keeper is there (within <paramref name="near"/> on the ground) or stuck.</summary>
    public EResult WalkTo(Player keeper, Vector3 target, float near)
    {
        Vector3 at = BotTargets.Flat(keeper._pTransform._pPosition);
        Vector3 goal = BotTargets.Flat(target);
        float left = Vector3.Distance(at, goal);
        float now = Time._pTime;
        if (left <= near)
        {
            _isWalking = false;
            _steering.Hold();
            return EResult.ARRIVED;
        }
        if (!_isWalking || Vector3.Distance(_plannedFor, goal) > TARGET_MOVED)
        {
            _isWalking = true;
            _best = left;
            _bestAt = now;
            Plan(at, goal, now);
        }
        else if (now - _plannedAt >= REPLAN_INTERVAL)
        {
            Plan(at, goal, now);
        }

        // Standing still while the tutorial holds the keeper, or a camera shot plays, is not being stuck.
        if (Player._pIsMovementBlocked || left < _best - STUCK_PROGRESS)
        {
            _best = MathF.Min(_best, left);
            _bestAt = now;
        }
        else if (now - _bestAt > STUCK_SECONDS)
        {
            _isWalking = false;
            _steering.Release();
            return EResult.STUCK;
        }

        while (_corner < _cornerCount - 1 && Vector3.Distance(at, _corners[_corner]) <= CORNER_RADIUS) _corner++;
        Vector3 aim = _corner < _cornerCount ? _corners[_corner] : goal;
        Vector3 to = aim - at;
        bool last = _corner >= _cornerCount - 1;
        // Full speed along the way; slowing only for the last corner, so the keeper stops on the point.
        _steering.Steer(to, last ? left : float.PositiveInfinity);
        return EResult.WALKING;
    }

    private void Plan(Vector3 at, Vector3 goal, float now)
    {
        _plannedFor = goal;
        _plannedAt = now;
        _corner = 0;
        _cornerCount = 0;
        if (Navigation.CalculatePath(at, goal, NavAreas.WALKABLE_MASK, _path))
        {
            _cornerCount = _path.GetCorners(_corners);
            // The first corner is where the keeper stands.
            if (_cornerCount > 1) _corner = 1;
        }
        if (_cornerCount == 0)
        {
            // Off the grid (a wall's edge, a gate): straight at it, and the stuck check decides.
            _corners[0] = goal;
            _cornerCount = 1;
        }
        else
        {
            // The path ends at the walkable point nearest the goal; the goal itself is the last aim.
            _corners[_cornerCount - 1] = goal;
        }
    }
}
