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
    private readonly BotTargets _targets;
    private readonly Vector3[] _via = new Vector3[4];
    private int _viaCount;
    private int _viaNext;
    private readonly NavPath _path = new();
    private readonly Vector3[] _corners = new Vector3[256];
    private int _cornerCount;
    private int _corner;
    private Vector3 _plannedFor;
    private Vector3 _finalGoal;
    private float _plannedAt = float.NegativeInfinity;
    private float _best = float.MaxValue;
    private float _bestAt;
    private bool _isWalking;

    public BotWalker(BotSteering steering, BotTargets targets)
    {
        _steering = steering;
        _targets = targets;
    }

    /// <summary>Forgets the walk under way: the next <see cref="WalkTo"/> plans afresh.</summary>
    public void Reset()
    {
        // A stuck walk is remembered: the next walk, whatever its goal, starts by getting clear of the gate.
        _isWalking = false;
        _cornerCount = 0;
        _viaCount = 0;
        _viaNext = 0;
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
        if (!_isWalking || Vector3.Distance(_finalGoal, goal) > TARGET_MOVED)
        {
            _isWalking = true;
            _sidesteps = 0;
            _sidestepUntil = float.NegativeInfinity;
            _finalGoal = goal;
            PlanGates(at, goal);
            Plan(at, Leg(goal), now);
            _best = Vector3.Distance(at, Leg(goal));
            _bestAt = now;
        }
        // Through a gate on the way: each of its two points in turn, then the goal.
        if (_viaNext < _viaCount && Vector3.Distance(at, _via[_viaNext]) <= CORNER_RADIUS)
        {
            _viaNext++;
            _best = Vector3.Distance(at, Leg(goal));
            _bestAt = now;
            Plan(at, Leg(goal), now);
        }
        Vector3 legGoal = Leg(goal);
        bool lastLeg = _viaNext >= _viaCount;
        left = Vector3.Distance(at, legGoal);
        if (now - _plannedAt >= REPLAN_INTERVAL) Plan(at, legGoal, now);

        if (now < _sidestepUntil)
        {
            _steering.Steer(_sidestep);
            return EResult.WALKING;
        }

        // Standing still while the tutorial holds the keeper, or a camera shot plays, is not being stuck.
        if (Player._pIsMovementBlocked || left < _best - STUCK_PROGRESS)
        {
            _best = MathF.Min(_best, left);
            _bestAt = now;
        }
        else if (now - _bestAt > STUCK_SECONDS && _sidesteps < MAX_SIDESTEPS)
        {
            // Something the ground's plan does not know is in the way (an animal, a swung gate leaf): a step aside, one way then the other.
            Vector3 ahead = (_corner < _cornerCount ? _corners[_corner] : legGoal) - at;
            if (ahead.LengthSquared() < 1e-6f) ahead = Vector3.UnitZ;
            ahead = Vector3.Normalize(ahead);
            float side = (_sidesteps & 1) == 0 ? 1f : -1f;
            _sidestep = (new Vector3(ahead.Z, 0f, -ahead.X) * side) - (ahead * 0.5f);
            _sidesteps++;
            _sidestepUntil = now + SIDESTEP_SECONDS * _sidesteps;
            _bestAt = now + (SIDESTEP_SECONDS * _sidesteps);
            _plannedAt = float.NegativeInfinity;
            _steering.Steer(_sidestep);
            return EResult.WALKING;
        }
        else if (now - _bestAt > STUCK_SECONDS)
        {
            _sidesteps = 0;
            _isWalking = false;
            _wasStuck = true;
            _steering.Release();
            return EResult.STUCK;
        }

        while (_corner < _cornerCount - 1 && Vector3.Distance(at, _corners[_corner]) <= CORNER_RADIUS) _corner++;
        Vector3 aim = _corner < _cornerCount ? _corners[_corner] : legGoal;
        Vector3 to = aim - at;
        bool last = lastLeg && _corner >= _cornerCount - 1;
        // Full speed along the way; slowing only for the last corner, so the keeper stops on the point.
        _steering.Steer(to, last ? left : float.PositiveInfinity);
        return EResult.WALKING;
    }

    private bool _wasStuck;
    private Vector3 _sidestep;
    private float _sidestepUntil = float.NegativeInfinity;
    private int _sidesteps;

    /// <summary>Steps aside a stuck walk takes before it gives up, each longer than the last.</summary>
    public const int MAX_SIDESTEPS = 4;

    public const float SIDESTEP_SECONDS = 0.3f;

    private bool NearGate(Pen pen, Vector3 at) => _targets.TryGateWay(pen, out Vector3 outside, out Vector3 inside) && Vector3.Distance(at, (outside + inside) * 0.5f) < Vector3.Distance(outside, inside);

    private Vector3 Leg(Vector3 goal) => _viaNext < _viaCount ? _via[_viaNext] : goal;

    /// <summary>Out through the gate of the pen the keeper is in, and in through the gate of the pen the goal is in.</summary>
    private void PlanGates(Vector3 at, Vector3 goal)
    {
        _viaCount = 0;
        _viaNext = 0;
        Pen? from = BotTargets.PenEnclosing(at);
        Pen? to = BotTargets.PenEnclosing(goal);
        if (from == to)
        {
            // Inside, by the open gate (or stuck once already): out of the leaf's way first.
            if (from != null && _targets.TryGateWay(from, out _, out Vector3 clear) && (_wasStuck || Vector3.Distance(at, clear) < Vector3.Distance(goal, clear) && NearGate(from, at)))
            {
                _via[_viaCount++] = clear;
            }
            _wasStuck = false;
            return;
        }
        _wasStuck = false;
        if (from != null && _targets.TryGateWay(from, out Vector3 outside, out Vector3 inside))
        {
            _via[_viaCount++] = inside;
            _via[_viaCount++] = outside;
        }
        if (to != null && _targets.TryGateWay(to, out outside, out inside))
        {
            _via[_viaCount++] = outside;
            _via[_viaCount++] = inside;
        }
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
