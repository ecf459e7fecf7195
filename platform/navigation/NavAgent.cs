using System.Numerics;

namespace Tilezoo.Platform;

/// <summary>
/// A character that walks the walkable grid on its own: give it a destination and the navigation
/// moves its transform along the path each frame (after the components' per-frame hooks), speeding up
/// and braking with its acceleration, turning with its angular speed, and keeping a little apart from
/// other agents. Paths are computed at once when the destination is set, so a path is pending only
/// while a re-bake of the ground under it awaits a new plan (at the next walk).
/// Colliders on the agent's object move with it as a kinematic body would: they enter, stay in and
/// leave triggers (bins, gates, zones) as it walks, without a rigidbody of their own.
/// </summary>
public sealed class NavAgent : Component
{
    private const string LOG_TAG = "[NavAgent] ";

    /// <summary>Corners closer than this count as reached.</summary>
    private const float CORNER_EPSILON = 1e-4f;

    /// <summary>
    /// Search steps a repair after a push may take: a detour of some metres round a pen, still well short of
    /// a plan across the zoo. A repair that runs out falls back to that whole plan, so too small a budget costs more.
    /// </summary>
    private const int REPAIR_SEARCH_BUDGET = 1024;

    /// <summary>How near its next corner a pushed agent looks past it to the one after.</summary>
    private const float CORNER_CUT_REACH = 3f;

    [Configured] private float _speed = 3.5f;
    [Configured] private float _acceleration = 8f;
    [Configured] private float _angularSpeed = 120f;
    [Configured] private float _stoppingDistance;
    [Configured] private float _radius = 0.5f;
    [Configured] private bool _autoBraking = true;
    [Configured] private bool _avoidance = true;
    [Configured] private bool _updateRotation = true;
    [Configured] private int _areaMask = NavAreas.ALL_AREAS;

    private readonly NavPath _path = new();
    private readonly NavPath _repair = new();
    private NavigationWorld? _world;
    private bool _hasPath;
    private int _corner;
    private bool _isStopped;
    private bool _pathPending;
    private bool _unreachable;
    private bool _arrived;
    private Vector3 _destination;
    private Vector3 _velocity;
    private Vector3 _desiredVelocity;
    private float _currentSpeed;
    private float _remainingDistance;
    private Vector2 _heading = Vector2.UnitY;
    private bool _pushedLastFrame;
    // The last look after a push: the corner it saw, how far pushes may carry the agent off that line before
    // it must look again, and how far they have so far. Most pushes in a crowd are a few centimetres on an
    // open lane, where a look along the whole way to the corner would find what it found the frame before.
    private int _sightCorner = -1;
    private float _sightRoom;
    private float _pushedSinceSight;


    // ---- settings ----------------------------------------------------------------------------

    /// <summary>Top walking speed in units per second.</summary>
    public float _pSpeed
    {
        get => _speed;
        set => SetNonNegative(ref _speed, value, "speed");
    }

    /// <summary>How fast the agent speeds up and brakes, in units per second squared; more than 0.</summary>
    public float _pAcceleration
    {
        get => _acceleration;
        set
        {
            if (!float.IsFinite(value) || value <= 0f)
            {
                Log.Error(LOG_TAG + "'" + _pName + "': ignored acceleration " + value + "; it must be a number above 0");
                return;
            }
            _acceleration = value;
        }
    }

    /// <summary>How fast the agent turns to face where it walks, in degrees per second.</summary>
    public float _pAngularSpeed
    {
        get => _angularSpeed;
        set => SetNonNegative(ref _angularSpeed, value, "angular speed");
    }

    /// <summary>The agent stops once the path left is this short.</summary>
    public float _pStoppingDistance
    {
        get => _stoppingDistance;
        set => SetNonNegative(ref _stoppingDistance, value, "stopping distance");
    }

    /// <summary>The agent's size for keeping apart from others.</summary>
    public float _pRadius
    {
        get => _radius;
        set => SetNonNegative(ref _radius, value, "radius");
    }

    /// <summary>Brake before the end of the path so as to stop on it rather than overshoot.</summary>
    public bool _pAutoBraking
    {
        get => _autoBraking;
        set => _autoBraking = value;
    }

    /// <summary>Whether the agent pushes and is pushed by other agents.</summary>
    public bool _pAvoidance
    {
        get => _avoidance;
        set => _avoidance = value;
    }

    public bool _pUpdateRotation
    {
        get => _updateRotation;
        set => _updateRotation = value;
    }

    /// <summary>The areas the agent walks on (<see cref="NavAreas"/>); every area unless set.</summary>
    public int _pAreaMask
    {
        get => _areaMask;
        set => _areaMask = value;
    }

    // ---- state -------------------------------------------------------------------------------

    /// <summary>While set, the agent brakes to a halt and keeps its path; cleared, it walks on.</summary>
    public bool _pIsStopped
    {
        get => _isStopped;
        set => _isStopped = value;
    }

    /// <summary>The agent's own walking velocity (not counting pushes from others).</summary>
    public Vector3 _pVelocity => _velocity;

    /// <summary>The velocity the agent wants: toward its next corner at the speed it aims for.</summary>
    public Vector3 _pDesiredVelocity => _desiredVelocity;

    /// <summary>
    /// The length of the path still to walk; 0 without a path, which includes an agent just enabled
    /// that has not been given a destination yet.
    /// </summary>
    public float _pRemainingDistance => _remainingDistance;

    public bool _pHasPath => _hasPath;

    public bool _pPathPending => _pathPending;

    /// <summary>Where the agent is going: the end of its path, or where it stands without one.</summary>
    public Vector3 _pDestination => _hasPath ? _destination : _pTransform._pPosition;

    public NavPath.EStatus _pPathStatus => _hasPath ? _path._pStatus : NavPath.EStatus.INVALID;

    /// <summary>
    /// The last destination could not be reached (no complete path when it was set, or the way was cut off
    /// later): the agent stands still and will not arrive. Cleared by the next destination, a warp or a reset.
    /// Check it beside <see cref="_pRemainingDistance"/>, which is 0 for an agent that is not walking.
    /// </summary>
    public bool _pIsDestinationUnreachable => _unreachable;

    /// <summary>The agent walked its last destination's path to the end (or to within its stopping distance).</summary>
    public bool _pHasArrived => _arrived || (_hasPath && !_pathPending && _remainingDistance <= _stoppingDistance && _stoppingDistance > 0f);

    /// <summary>Whether the agent stands on (or within a short step of) ground of its areas.</summary>
    public bool _pIsOnNavMesh => _world != null && _world.SamplePosition(_pTransform._pPosition, out _, NavigationWorld.ENDPOINT_SEARCH_RADIUS, _areaMask);

    /// <summary>Copies the path being walked into the caller's path object.</summary>
    public void CopyPath(NavPath into)
    {
        if (_hasPath) into.CopyFrom(_path);
        else into.Clear();
    }

    // ---- commands ----------------------------------------------------------------------------

    /// <summary>
    /// Plans a path to the target and starts walking it. False when the target is not a number (the
    /// agent carries on as before), when the agent is disabled, or when no complete path leads there:
    /// then the log says so and the agent stays where it is, its old path dropped.
    /// </summary>
    public bool SetDestination(Vector3 target)
    {
        if (!MathUtil.IsFinite(target))
        {
            Log.Error(LOG_TAG + "'" + _pName + "' SetDestination: ignored a destination that is not a number " + target);
            return false;
        }
        if (_world == null)
        {
            Log.Warning(LOG_TAG + "'" + _pName + "' SetDestination: the agent is disabled; destination " + target + " ignored");
            return false;
        }
        if (!Plan(target))
        {
            _unreachable = true;
            Log.Warning(LOG_TAG + "'" + _pName + "' SetDestination: no complete path from " + _pTransform._pPosition + " to " + target + "; the agent stays where it is");
            return false;
        }
        return true;
    }

    /// <summary>Drops the path; the agent stops at once.</summary>
    public void ResetPath()
    {
        _unreachable = false;
        _arrived = false;
        _hasPath = false;
        _pathPending = false;
        _path.Clear();
        _corner = 0;
        _sightCorner = -1;
        _currentSpeed = 0f;
        _velocity = Vector3.Zero;
        _desiredVelocity = Vector3.Zero;
        _remainingDistance = 0f;
    }

    /// <summary>Puts the agent straight onto the walkable point nearest a position, dropping its path.</summary>
    public bool Warp(Vector3 position)
    {
        if (!MathUtil.IsFinite(position))
        {
            Log.Error(LOG_TAG + "'" + _pName + "' Warp: ignored a position that is not a number " + position);
            return false;
        }
        NavigationWorld world = _world ?? NavigationWorld.Of(_pSceneObject._pEngine);
        if (!world.SamplePosition(position, out NavHit hit, NavigationWorld.ENDPOINT_SEARCH_RADIUS, _areaMask))
        {
            Log.Warning(LOG_TAG + "'" + _pName + "' Warp: " + position + " is not on the walkable area; the agent stays where it is");
            return false;
        }
        ResetPath();
        _pTransform._pPosition = hit._pPosition;
        return true;
    }

    /// <summary>A path from where the agent stands over its areas, without walking it.</summary>
    public bool CalculatePath(Vector3 target, NavPath path)
    {
        NavigationWorld world = _world ?? NavigationWorld.Of(_pSceneObject._pEngine);
        return world.CalculatePath(_pTransform._pPosition, target, _areaMask, path);
    }

    // ---- hooks -------------------------------------------------------------------------------

    protected internal override void OnEnable()
    {
        _world = NavigationWorld.Of(_pSceneObject._pEngine);
        _world.Register(this);
        PhysicsWorld.Of(_pSceneObject._pEngine).SetMovedByAgent(_pSceneObject, true);
    }

    protected internal override void OnDisable()
    {
        ResetPath();
        _world?.Unregister(this);
        _world = null;
        PhysicsWorld.Of(_pSceneObject._pEngine).SetMovedByAgent(_pSceneObject, false);
    }

    // ---- the walk, driven by the navigation world ---------------------------------------------

    internal bool IsWalking => _hasPath && !_isStopped && _remainingDistance > _stoppingDistance;

    internal Vector2 Heading => _heading;

    internal Vector2 RightOfHeading() => new(_heading.Y, -_heading.X);

    /// <summary>Another agent holds the spot: the walk ends here.</summary>
    internal void ArriveCrowded()
    {
        ResetPath();
        _arrived = true;
    }

    internal void PlaceAt(Vector3 position)
    {
        Transform transform = _pTransform;
        _pushedSinceSight += Flat(position - transform._pPosition).Length();
        transform._pPosition = position;
        _pushedLastFrame = true;
    }

    /// <summary>After a re-bake: a path that now crosses ground that is gone waits for a new plan.</summary>
    internal void OnGridChanged()
    {
        _sightCorner = -1;
        if (!_hasPath || _world == null) return;
        Vector3 from = _pTransform._pPosition;
        for (int i = _corner; i < _path._pCornerCount; i++)
        {
            if (!_world.LineOfSightAsBaked(from, _path[i], _areaMask))
            {
                _pathPending = true;
                return;
            }
            from = _path[i];
        }
    }

    internal void Walk(float dt)
    {
        if (!_pathPending && _pushedLastFrame && _hasPath && !StillInSight() && !SightAfterPush() && !RepairAfterPush()) _pathPending = true;
        if (_pathPending)
        {
            _pushedLastFrame = false;
            if (!Plan(_destination))
            {
                _unreachable = true;
                Log.Warning(LOG_TAG + "'" + _pName + "': the way to " + _destination + " is cut off; the agent stays where it is");
                return;
            }
        }
        _pushedLastFrame = false;
        if (!_hasPath)
        {
            _velocity = Vector3.Zero;
            _desiredVelocity = Vector3.Zero;
            _remainingDistance = 0f;
            return;
        }

        Transform transform = _pTransform;
        Vector3 pos = transform._pPosition;
        // Read with the position, before either is written: one pose worked out, one change made.
        Quaternion rotation = transform._pRotation;
        int last = _path._pCornerCount - 1;
        while (_corner < last && Flat(_path[_corner] - pos).LengthSquared() < CORNER_EPSILON * CORNER_EPSILON) _corner++;
        float remaining = Remaining(pos);
        bool holding = _stoppingDistance > 0f && remaining <= _stoppingDistance;
        float wanted = _isStopped || holding ? 0f : _speed;
        if (_autoBraking && wanted > 0f)
        {
            float brakingRoom = MathF.Max(remaining - _stoppingDistance, 0f);
            wanted = MathF.Min(wanted, MathF.Sqrt(2f * _acceleration * brakingRoom));
        }
        Vector2 toCorner = Flat(_path[_corner] - pos);
        float toCornerLength = toCorner.Length();
        Vector2 direction = toCornerLength > 1e-6f ? toCorner / toCornerLength : _heading;
        _desiredVelocity = new Vector3(direction.X, 0f, direction.Y) * wanted;
        // Without auto-braking the agent holds its speed to the end and stops there.
        _currentSpeed = holding && !_autoBraking ? 0f : MathUtil.MoveTowards(_currentSpeed, wanted, _acceleration * dt);

        float step = _currentSpeed * dt;
        bool arrived = false;
        while (step > 0f)
        {
            Vector3 corner = _path[_corner];
            float segment = Flat(corner - pos).Length();
            if (step >= segment)
            {
                pos = new Vector3(corner.X, corner.Y, corner.Z);
                step -= segment;
                if (_corner >= last)
                {
                    arrived = true;
                    break;
                }
                _corner++;
            }
            else
            {
                Vector2 d = Flat(corner - pos) / segment;
                float t = step / segment;
                pos = new Vector3(pos.X + (d.X * step), pos.Y + ((corner.Y - pos.Y) * t), pos.Z + (d.Y * step));
                step = 0f;
            }
        }
        if (_corner >= last && Flat(_path[last] - pos).LengthSquared() < CORNER_EPSILON * CORNER_EPSILON) arrived = true;

        if (arrived && _stoppingDistance <= 0f)
        {
            // At the end of the path: nothing is left to walk.
            transform._pPosition = _path[last];
            ResetPath();
            _arrived = true;
            return;
        }

        Vector2 moveDir = Flat(_path[_corner] - pos);
        float moveLength = moveDir.Length();
        if (moveLength > 1e-6f) direction = moveDir / moveLength;
        _velocity = new Vector3(direction.X, 0f, direction.Y) * _currentSpeed;
        _remainingDistance = Remaining(pos);
        bool turning = false;
        if (_currentSpeed > 1e-4f)
        {
            _heading = direction;
            if (_updateRotation)
            {
                rotation = MathUtil.RotateTowards(rotation, MathUtil.YawRotation(direction.X, direction.Y), _angularSpeed * dt);
                turning = true;
            }
        }
        // Turning implies moving.
        if (turning) transform.SetPositionAndRotation(pos, rotation);
        else if (_currentSpeed > 0f) transform._pPosition = pos;
    }

    /// <summary>
    /// After a push: whether the walk can go on without a new plan. Near its next corner, a pushed agent
    /// that can see the corner after it heads there at once: every path round the same bend turns at the
    /// same corner, and a crowd that had to touch it first would press on that one spot for good. A push
    /// that hides the next corner mostly carries the agent past it, round the bend, which the same look
    /// ahead takes care of. Only a corner ahead is taken, never one behind, so a pushed agent never walks back.
    /// </summary>
    private bool SightAfterPush()
    {
        NavigationWorld world = _world!;
        Vector3 pos = _pTransform._pPosition;
        if (NearCornerWithOneAfter(pos) && world.LineOfSightWithRoom(pos, _path[_corner + 1], _areaMask, out float room))
        {
            _corner++;
            SawCorner(room);
            return true;
        }
        if (!world.LineOfSightWithRoom(pos, _path[_corner], _areaMask, out room)) return false;
        SawCorner(room);
        return true;
    }

    /// <summary>
    /// After a push: whether the corner seen at the last look is surely still in sight, without looking. Every
    /// point the agent has stood on since lies within the pushes' sum of that look's line (walking only takes it
    /// along a line to the corner), so while the sum stays under the open room round the line, so does the way on.
    /// Near a corner it looks anyway, for the one after.
    /// </summary>
    private bool StillInSight() =>
        _sightCorner == _corner && _pushedSinceSight < _sightRoom && !NearCornerWithOneAfter(_pTransform._pPosition);

    private bool NearCornerWithOneAfter(Vector3 pos) =>
        _corner + 1 < _path._pCornerCount && Flat(_path[_corner] - pos).LengthSquared() < CORNER_CUT_REACH * CORNER_CUT_REACH;

    private void SawCorner(float room)
    {
        _sightCorner = _corner;
        _sightRoom = room;
        _pushedSinceSight = 0f;
    }

    /// <summary>
    /// After a push that hid the way on: a short search from where the agent stands to the corner after the
    /// one it lost sight of (to the end when that was the last), then the rest of its path as it was. Aiming
    /// past the lost corner keeps an agent pushed beyond it from walking back to it. False when no short way
    /// is found; the agent then plans its whole way again.
    /// </summary>
    private bool RepairAfterPush()
    {
        int last = _path._pCornerCount - 1;
        int target = Math.Min(_corner + 1, last);
        if (!_world!.TryShortPath(_pTransform._pPosition, _path[target], _areaMask, _repair, REPAIR_SEARCH_BUDGET)) return false;
        for (int i = target + 1; i <= last; i++) _repair.Add(_path[i]);
        _path.CopyFrom(_repair);
        _corner = 0;
        _sightCorner = -1;
        _remainingDistance = Remaining(_pTransform._pPosition);
        return true;
    }

    private bool Plan(Vector3 target)
    {
        _pathPending = false;
        NavigationWorld world = _world!;
        if (!world.PlanAgentPath(_pTransform._pPosition, target, _areaMask, _path) || _path._pStatus != NavPath.EStatus.COMPLETE)
        {
            ResetPath();
            return false;
        }
        _hasPath = true;
        _unreachable = false;
        _arrived = false;
        _corner = 0;
        _sightCorner = -1;
        _destination = _path[_path._pCornerCount - 1];
        _remainingDistance = Remaining(_pTransform._pPosition);
        return true;
    }

    private float Remaining(Vector3 pos) => Flat(_path[_corner] - pos).Length() + _path.LengthFrom(_corner);

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    private void SetNonNegative(ref float field, float value, string what)
    {
        if (!float.IsFinite(value) || value < 0f)
        {
            Log.Error(LOG_TAG + "'" + _pName + "': ignored " + what + " " + value + "; it must be a number of at least 0");
            return;
        }
        field = value;
    }
}
