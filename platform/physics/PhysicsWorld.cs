using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Tilezoo.Platform;

/// <summary>
/// The engine's physics: colliders, rigid bodies and character controllers in one simulated world,
/// stepped once per fixed step. A step, in order: transforms that were moved since the last step are
/// copied into the world, the world advances, dynamic bodies write their poses back to their
/// transforms, then trigger contacts are found and their enter/stay/exit hooks raised. Queries (rays,
/// overlaps, controller sweeps) see the world as it stands, and run on the main thread only.
/// </summary>
public sealed class PhysicsWorld : IEngineSystem
{
    private const string LOG_TAG = "[PhysicsWorld] ";
    private const int DEPENETRATION_PASSES = 4;

    /// <summary>A kinematic body moved further than this in one step is placed there at once instead of swept.</summary>
    private const float MAX_KINEMATIC_SWEEP = 1f;

    private static readonly Func<PhysicsWorld> _create = static () => new PhysicsWorld();

    private readonly World _world;
    private readonly List<Collider> _followers = new();
    private readonly List<Collider> _triggers = new();
    private readonly List<Rigidbody> _bodies = new();
    private readonly List<Collider> _scratchColliders = new();
    private readonly List<ColliderProxy> _scratchProxies = new();
    private readonly List<IDynamicTreeProxy> _candidates = new(256);
    private readonly TriggerTracker _tracker = new();
    // Library bodies out of use: shapeless, static and asleep, so the step passes them by. A body that
    // leaves the world comes here and the next one that joins takes it, as the library cannot take a
    // removed body back; a pooled object thus rebuilds nothing each time it is taken and returned.
    private readonly Stack<RigidBody> _spareBodies = new();
    private BodyDefaults _fresh;
    private bool _haveFresh;
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private readonly DynamicTree.RayCastFilterPost _rayPost;
    private readonly DynamicTree.SweepCastFilterPre _sweepPre;
    private int _nextId;
    private bool _disposed;

    // What the running query accepts; read by the cached filter delegates so a query allocates nothing.
    private int _queryMask;
    private bool _queryTriggers;
    private Collider? _querySelf;
    private int _queryLayer = -1;

    private PhysicsWorld()
    {
        _world = new World
        {
            Gravity = new JVector(0f, -9.81f, 0f),
            SubstepCount = 2,
            // The library finds touching pairs in the slot order of a hash table seeded anew in each
            // process, and by default solves contacts in the order they were found; this mode sorts them
            // by shape id (shapes are numbered as they are made) within each group of touching bodies,
            // so one seed plays one game in every process.
            SolveMode = SolveMode.Deterministic,
        };
        _pLayerCollisions = new LayerCollisionMatrix();
        _world.BroadPhaseFilter = new ContactFilter(_pLayerCollisions);
        _rayPre = AcceptForQuery;
        _rayPost = static r => r.Lambda > 0f;
        _sweepPre = AcceptForQuery;
    }

    /// <summary>The physics world of an engine, made on first use.</summary>
    public static PhysicsWorld Of(Engine engine) => engine.GetOrAddSystem(_create);

    public ESystemOrder _pOrder => ESystemOrder.PHYSICS;

    public LayerCollisionMatrix _pLayerCollisions { get; }

    public Vector3 _pGravity
    {
        get => PhysicsConvert.ToV(_world.Gravity);
        set
        {
            if (!PhysicsConvert.IsFinite(value))
            {
                Log.Error(LOG_TAG + "Ignored a non-finite gravity " + PhysicsConvert.Format(value));
                return;
            }
            _world.Gravity = PhysicsConvert.ToJ(value);
        }
    }

    /// <summary>Trigger pairs touching now.</summary>
    public int _pTriggerContactCount => _tracker._pContactCount;

    public int _pBodyCount => _bodies.Count;

    /// <summary>Bodies in the simulation library, spares included.</summary>
    internal int _pLibraryBodyCount => _world.RigidBodies.Count;

    /// <summary>
    /// Bytes the simulation library allocated inside its steps and its shape changes so far (it makes a record
    /// for each new pair of touching bodies, and now and then grows its own lists when a shape leaves a body);
    /// benchmarks subtract it to see what our own layer allocates.
    /// </summary>
    public long _pLibraryBytesAllocated { get; private set; }

    // ---- the step --------------------------------------------------------------------------

    void IEngineSystem.OnFixedStep(float fixedDeltaTime) => Step(fixedDeltaTime);

    void IEngineSystem.OnShutdown()
    {
        _tracker.Clear();
        _followers.Clear();
        _triggers.Clear();
        _bodies.Clear();
        _spareBodies.Clear();
        _disposed = true;
        _world.Dispose();
    }

    internal void Step(float dt)
    {
        if (_disposed) return;
        SyncTransforms(dt);
        long before = GC.GetAllocatedBytesForCurrentThread();
        _world.Step(dt, multiThread: false);
        _pLibraryBytesAllocated += GC.GetAllocatedBytesForCurrentThread() - before;
        WriteBackBodies();
        DetectTriggers();
        _tracker.Dispatch();
    }

    /// <summary>Copies transforms that moved since the last step into the world (the step does this itself).</summary>
    public void SyncTransforms() => SyncTransforms(0f);

    private void SyncTransforms(float dt)
    {
        for (int i = 0; i < _followers.Count; i++)
        {
            Collider c = _followers[i];
            ColliderLink link = c._link!;
            Transform t = c._pTransform;
            if (t._pVersion == link._syncedVersion) continue;
            Vector3 scale = PhysicsConvert.Abs(t._pLossyScale);
            if (scale != link._syncedScale || link._ownBody == null)
            {
                DestroyOwnBody(c);
                BuildOwnBody(c);
                UpdateTriggerMembership(c);
            }
            else
            {
                PlaceOwnBody(c, link._ownBody);
            }
        }
        for (int i = 0; i < _bodies.Count; i++)
        {
            Rigidbody rb = _bodies[i];
            BodyLink link = rb._link!;
            Transform t = rb._pTransform;
            if (t._pVersion != link._writtenVersion)
            {
                if (PhysicsConvert.Abs(t._pLossyScale) != link._syncedScale)
                {
                    RebuildBody(rb);
                }
                else
                {
                    Quaternion rot = t._pRotation;
                    Vector3 target = t._pPosition + Vector3.Transform(link._centerOfMass, rot);
                    Vector3 current = PhysicsConvert.ToV(link._body.Position);
                    if (rb._pIsKinematic && dt > 0f && Vector3.DistanceSquared(target, current) < MAX_KINEMATIC_SWEEP * MAX_KINEMATIC_SWEEP)
                    {
                        // Moved over the step rather than jumped, so dynamic bodies in the way are pushed, not buried.
                        link._body.Velocity = PhysicsConvert.ToJ((target - current) / dt);
                        link._kinematicMoving = true;
                    }
                    else
                    {
                        link._body.Position = PhysicsConvert.ToJ(target);
                    }
                    link._body.Orientation = PhysicsConvert.ToJ(rot);
                    link._writtenVersion = t._pVersion;
                }
            }
            else if (link._kinematicMoving)
            {
                link._body.Velocity = JVector.Zero;
                link._kinematicMoving = false;
            }
            if (dt > 0f && link._pendingAcceleration != Vector3.Zero)
            {
                link._body.Velocity += PhysicsConvert.ToJ(link._pendingAcceleration * dt);
                link._pendingAcceleration = Vector3.Zero;
                link._body.SetActivationState(true);
            }
        }
    }

    private void WriteBackBodies()
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            Rigidbody rb = _bodies[i];
            BodyLink link = rb._link!;
            RigidBody body = link._body;
            if (body.MotionType != MotionType.Dynamic) continue;
            Transform t = rb._pTransform;
            // A sleeping body has not moved since it was last written.
            if (!body.IsActive && t._pVersion == link._writtenVersion) continue;
            Quaternion rot = PhysicsConvert.ToQ(body.Orientation);
            t._pRotation = rot;
            t._pPosition = PhysicsConvert.ToV(body.Position) - Vector3.Transform(link._centerOfMass, rot);
            link._writtenVersion = t._pVersion;
        }
    }

    private void DetectTriggers()
    {
        _tracker.BeginStep();
        var sink = new ProxySink(_candidates);
        for (int i = 0; i < _triggers.Count; i++)
        {
            Collider trigger = _triggers[i];
            ColliderLink tl = trigger._link!;
            ColliderProxy? proxy = tl._proxy;
            if (proxy == null) continue;
            JBoundingBox box = proxy.WorldBoundingBox;
            _candidates.Clear();
            _world.DynamicTree.Query(ref sink, in box);
            bool triggerMoves = HasBody(tl, trigger);
            for (int k = 0; k < _candidates.Count; k++)
            {
                if (_candidates[k] is not ColliderProxy other || other == proxy) continue;
                Collider o = other._collider;
                ColliderLink ol = o._link!;
                if (ol._rigidbody != null && ol._rigidbody == tl._rigidbody) continue;
                if (!triggerMoves && !HasBody(ol, o)) continue;
                // Two triggers find each other; the one with the lower id reports the pair.
                if (ActsAsTrigger(o) && ol._id < tl._id) continue;
                if (!_pLayerCollisions.ReportTrigger(trigger._pLayer, o._pLayer)) continue;
                if (!Overlaps(proxy, other)) continue;
                _tracker.Touch(trigger, tl._id, o, ol._id);
            }
        }
        _candidates.Clear();
        _tracker.EndStep();
    }

    private static bool HasBody(ColliderLink link, Collider c) => link._rigidbody != null || c._pIsController || link._movedByAgent;

    internal static bool ActsAsTrigger(Collider c) => c._pIsTrigger && !c._pIsController;

    private static bool Overlaps(ColliderProxy a, ColliderProxy b)
    {
        RigidBody ba = a.RigidBody, bb = b.RigidBody;
        JQuaternion qa = ba.Orientation, qb = bb.Orientation;
        JVector pa = ba.Position, pb = bb.Position;
        return NarrowPhase.Overlap(in a, in b, in qa, in qb, in pa, in pb);
    }

    // ---- colliders -------------------------------------------------------------------------

    internal void AddCollider(Collider c)
    {
        if (_disposed) return;
        ColliderLink? link = c.OwnLink();
        if (link == null || link._world != this)
        {
            link = new ColliderLink(c, this, ++_nextId);
            c._link = link;
        }
        if (link._registered) return;
        link._registered = true;
        Rigidbody? rb = c._pIsController ? null : FindBody(c);
        if (rb != null)
        {
            link._rigidbody = rb;
            rb._link!._colliders.Add(c);
            RebuildBody(rb);
            return;
        }
        _followers.Add(c);
        link._movedByAgent = c._pSceneObject.GetComponent<NavAgent>() is { _pIsActiveAndEnabled: true };
        BuildOwnBody(c);
        UpdateTriggerMembership(c);
    }

    /// <summary>
    /// Colliders on <paramref name="obj"/> without a body of their own are walked by a navigation agent
    /// (or no longer are): they get a kinematic body and enter, stay in and leave triggers as they move,
    /// as a character controller's do.
    /// </summary>
    internal void SetMovedByAgent(SceneObject obj, bool moved)
    {
        var comps = obj._pComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Collider c || c.OwnLink() is not { _registered: true, _rigidbody: null } link) continue;
            if (link._movedByAgent == moved) continue;
            link._movedByAgent = moved;
            DestroyOwnBody(c);
            BuildOwnBody(c);
            UpdateTriggerMembership(c);
        }
    }

    internal void RemoveCollider(Collider c)
    {
        ColliderLink? link = c.OwnLink();
        if (link == null || !link._registered) return;
        link._registered = false;
        _tracker.DropContactsOf(link._id);
        _triggers.Remove(c);
        Rigidbody? rb = link._rigidbody;
        if (rb != null)
        {
            link._rigidbody = null;
            link._proxy = null;
            BodyLink? bl = rb.OwnLink();
            if (bl != null)
            {
                bl._colliders.Remove(c);
                RebuildBody(rb);
            }
            return;
        }
        _followers.Remove(c);
        DestroyOwnBody(c);
    }

    /// <summary>Rebuilds a collider's shape after its size, centre or trigger flag changed.</summary>
    internal void RefreshCollider(Collider c)
    {
        ColliderLink? link = c.OwnLink();
        if (link == null) return;
        link._builtProxy = null;
        if (!link._registered) return;
        if (link._rigidbody != null)
        {
            RebuildBody(link._rigidbody);
            return;
        }
        DestroyOwnBody(c);
        BuildOwnBody(c);
        UpdateTriggerMembership(c);
    }

    private void UpdateTriggerMembership(Collider c)
    {
        bool want = c._link!._proxy != null && ActsAsTrigger(c);
        bool has = _triggers.Contains(c);
        if (want && !has) _triggers.Add(c);
        else if (!want && has) _triggers.Remove(c);
    }

    /// <summary>A fixed obstacle gets a static body, a character controller a kinematic one, each of its own.</summary>
    private void BuildOwnBody(Collider c)
    {
        ColliderLink link = c._link!;
        Transform t = c._pTransform;
        Vector3 scale = PhysicsConvert.Abs(t._pLossyScale);
        link._syncedScale = scale;
        link._syncedVersion = t._pVersion;
        JVector offset = c._pIsController ? JVector.Zero : PhysicsConvert.ToJ(c._pCenter * t._pLossyScale);
        ColliderProxy? proxy = ShapeOf(c, scale, offset, JMatrix.Identity);
        if (proxy == null) return;
        RigidBody body = TakeBody();
        AddShape(body, proxy);
        body.MotionType = c._pIsController || link._movedByAgent ? MotionType.Kinematic : MotionType.Static;
        body.AffectedByGravity = false;
        body.Tag = c;
        link._proxy = proxy;
        link._ownBody = body;
        PlaceOwnBody(c, body);
    }

    private static void PlaceOwnBody(Collider c, RigidBody body)
    {
        Transform t = c._pTransform;
        if (c is CharacterController cc)
        {
            body.Position = PhysicsConvert.ToJ(cc.WorldCenter());
            body.Orientation = JQuaternion.Identity;
        }
        else
        {
            body.Position = PhysicsConvert.ToJ(t._pPosition);
            body.Orientation = PhysicsConvert.ToJ(t._pRotation);
        }
        c._link!._syncedVersion = t._pVersion;
    }

    private void DestroyOwnBody(Collider c)
    {
        ColliderLink link = c._link!;
        if (link._ownBody != null) ParkBody(link._ownBody);
        link._ownBody = null;
        link._proxy = null;
    }

    /// <summary>
    /// The collider's shape at this scale, placed in its body's frame: the one built before while size and
    /// scale are unchanged and it is in no body now, else a new one. Null (reported once) for an invalid size.
    /// </summary>
    private static ColliderProxy? ShapeOf(Collider c, Vector3 absScale, JVector offset, JMatrix rotation)
    {
        ColliderLink link = c._link!;
        ColliderProxy? proxy = link._builtProxy;
        if (proxy != null && link._builtScale == absScale && proxy.RigidBody == null)
        {
            proxy.Translation = offset;
            proxy.Transformation = rotation;
            return proxy;
        }
        RigidBodyShape? primitive = c.CreatePrimitive(absScale, out string? problem);
        if (primitive == null)
        {
            ReportInvalid(c, problem);
            return null;
        }
        link._reportedInvalid = false;
        proxy = new ColliderProxy(c, primitive, offset, rotation);
        link._builtProxy = proxy;
        link._builtScale = absScale;
        return proxy;
    }

    /// <summary>A spare library body set back to how a new one starts, or a new one.</summary>
    private RigidBody TakeBody()
    {
        if (!_spareBodies.TryPop(out RigidBody? body))
        {
            body = _world.CreateRigidBody();
            if (!_haveFresh)
            {
                _fresh = new BodyDefaults(body);
                _haveFresh = true;
            }
            return body;
        }
        _fresh.ApplyTo(body);
        return body;
    }

    /// <summary>Empties a library body; one at a time from the end, as clearing them all at once allocates.</summary>
    private void RemoveShapes(RigidBody body)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        var shapes = body.Shapes;
        while (shapes.Count > 0) body.RemoveShape(shapes[shapes.Count - 1], MassInertiaUpdateMode.Preserve);
        _pLibraryBytesAllocated += GC.GetAllocatedBytesForCurrentThread() - before;
    }

    private void AddShape(RigidBody body, ColliderProxy proxy)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        body.AddShape(proxy, MassInertiaUpdateMode.Preserve);
        _pLibraryBytesAllocated += GC.GetAllocatedBytesForCurrentThread() - before;
    }

    /// <summary>Takes a body out of the simulation and keeps it for the next one that joins.</summary>
    private void ParkBody(RigidBody body)
    {
        if (_disposed) return;
        RemoveShapes(body);
        // Static bodies sleep and are never integrated; the switch also clears the velocities.
        body.MotionType = MotionType.Static;
        body.Tag = null;
        _spareBodies.Push(body);
    }

    /// <summary>What a new library body starts with, of what this world ever changes.</summary>
    private readonly struct BodyDefaults
    {
        private readonly float _mass;
        private readonly JSymmetricMatrix _inertia;
        private readonly float _restitution;
        private readonly float _friction;
        private readonly (float, float) _damping;
        private readonly bool _affectedByGravity;

        public BodyDefaults(RigidBody fresh)
        {
            _mass = fresh.Mass;
            _inertia = JSymmetricMatrix.Identity;
            _restitution = fresh.Restitution;
            _friction = fresh.Friction;
            _damping = fresh.Damping;
            _affectedByGravity = fresh.AffectedByGravity;
        }

        public void ApplyTo(RigidBody body)
        {
            body.MotionType = MotionType.Dynamic;
            body.SetMassInertia(in _inertia, _mass);
            body.Restitution = _restitution;
            body.Friction = _friction;
            body.Damping = _damping;
            body.AffectedByGravity = _affectedByGravity;
            // New bodies start awake; a spare one slept as a static body.
            body.SetActivationState(true);
        }
    }

    private static void ReportInvalid(Collider c, string? problem)
    {
        ColliderLink link = c._link!;
        if (link._reportedInvalid) return;
        link._reportedInvalid = true;
        Log.Error(c._pLogTag + "Collider on '" + c._pName + "' left out of physics: " + problem);
    }

    /// <summary>The nearest rigid body in the world on the collider's object or above it.</summary>
    private static Rigidbody? FindBody(Collider c)
    {
        for (Transform? t = c._pTransform; t != null; t = t._pParent)
        {
            List<Component> comps = t._pSceneObject._pComponentList;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is Rigidbody rb && rb.OwnLink() != null) return rb;
            }
        }
        return null;
    }

    /// <summary>
    /// A fixed collider on the body's own object already has a static library body (colliders are
    /// usually enabled before the body): it becomes the rigid body's, emptied, rather than one more.
    /// </summary>
    private RigidBody? TakeOverOwnBody(Rigidbody rb)
    {
        List<Component> comps = rb._pSceneObject._pComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Collider c || c._pIsController) continue;
            if (c.OwnLink() is not { _registered: true, _rigidbody: null, _ownBody: { } own } cl) continue;
            _followers.Remove(c);
            _triggers.Remove(c);
            RemoveShapes(own);
            _fresh.ApplyTo(own);
            cl._ownBody = null;
            cl._proxy = null;
            return own;
        }
        return null;
    }

    // ---- rigid bodies ----------------------------------------------------------------------

    internal void AddBody(Rigidbody rb)
    {
        if (_disposed || rb.OwnLink() != null) return;
        RigidBody body = TakeOverOwnBody(rb) ?? TakeBody();
        body.Tag = rb;
        BodyLink link = rb.KeptLink() is { } kept && kept._world == this ? kept : new BodyLink(rb, this, body);
        link._body = body;
        link._inWorld = true;
        link._colliders.Clear();
        link._pendingAcceleration = Vector3.Zero;
        link._kinematicMoving = false;
        rb._link = link;
        _bodies.Add(rb);

        // Colliders already in the world below this body now move with it.
        _scratchColliders.Clear();
        rb._pSceneObject.GetComponentsInChildren(_scratchColliders);
        for (int i = 0; i < _scratchColliders.Count; i++)
        {
            Collider c = _scratchColliders[i];
            ColliderLink? cl = c.OwnLink();
            if (cl == null || !cl._registered || c._pIsController || FindBody(c) != rb) continue;
            if (cl._rigidbody != null)
            {
                Rigidbody previous = cl._rigidbody;
                previous._link!._colliders.Remove(c);
                cl._rigidbody = null;
                cl._proxy = null;
                RebuildBody(previous);
            }
            else
            {
                _followers.Remove(c);
                DestroyOwnBody(c);
                _triggers.Remove(c);
            }
            cl._rigidbody = rb;
            link._colliders.Add(c);
        }
        _scratchColliders.Clear();
        RebuildBody(rb);
        body.Velocity = PhysicsConvert.ToJ(rb._pIsKinematic ? Vector3.Zero : rb._pStoredVelocity);
        body.AngularVelocity = PhysicsConvert.ToJ(rb._pIsKinematic ? Vector3.Zero : rb._pStoredAngularVelocity);
    }

    internal void RemoveBody(Rigidbody rb)
    {
        BodyLink? link = rb.OwnLink();
        if (link == null) return;
        rb.StoreVelocities(PhysicsConvert.ToV(link._body.Velocity), PhysicsConvert.ToV(link._body.AngularVelocity));
        _bodies.Remove(rb);
        link._inWorld = false;
        ParkBody(link._body);
        // Its colliders stay in the world: under a body further up, or as fixed obstacles.
        for (int i = 0; i < link._colliders.Count; i++)
        {
            Collider c = link._colliders[i];
            ColliderLink cl = c._link!;
            cl._rigidbody = null;
            cl._proxy = null;
            _triggers.Remove(c);
            if (!cl._registered || _disposed) continue;
            Rigidbody? parent = FindBody(c);
            if (parent != null)
            {
                cl._rigidbody = parent;
                parent._link!._colliders.Add(c);
                RebuildBody(parent);
            }
            else
            {
                _followers.Add(c);
                BuildOwnBody(c);
                UpdateTriggerMembership(c);
            }
        }
        link._colliders.Clear();
    }

    /// <summary>
    /// Puts a body's colliders back into it, placed relative to the body's object, with the body's
    /// origin at the centre of mass of its solid colliders; mass and inertia follow. Colliders keep the
    /// place they had under the body when it was built; one moved later is re-placed when it is re-enabled.
    /// </summary>
    internal void RebuildBody(Rigidbody rb)
    {
        BodyLink? link = rb.OwnLink();
        if (link == null) return;
        RigidBody body = link._body;
        RemoveShapes(body);
        Transform bt = rb._pTransform;
        Vector3 bodyPos = bt._pPosition;
        Quaternion bodyRot = bt._pRotation;
        Quaternion inverse = Quaternion.Inverse(bodyRot);

        _scratchProxies.Clear();
        float massSum = 0f;
        JVector weighted = JVector.Zero;
        for (int i = 0; i < link._colliders.Count; i++)
        {
            Collider c = link._colliders[i];
            ColliderLink cl = c._link!;
            cl._proxy = null;
            _triggers.Remove(c);
            Transform ct = c._pTransform;
            Vector3 local = Vector3.Transform(ct.TransformPoint(c._pCenter) - bodyPos, inverse);
            Quaternion localRot = Quaternion.Normalize(inverse * ct._pRotation);
            ColliderProxy? proxy = ShapeOf(c, PhysicsConvert.Abs(ct._pLossyScale), PhysicsConvert.ToJ(local), JMatrix.CreateFromQuaternion(PhysicsConvert.ToJ(localRot)));
            if (proxy == null) continue;
            _scratchProxies.Add(proxy);
            if (ActsAsTrigger(c)) continue;
            proxy.CalculateMassInertia(out _, out JVector com, out float m);
            massSum += m;
            weighted += com * m;
        }
        JVector center = massSum > 0f ? weighted * (1f / massSum) : JVector.Zero;
        JSymmetricMatrix inertia = JSymmetricMatrix.Zero;
        for (int i = 0; i < _scratchProxies.Count; i++)
        {
            ColliderProxy proxy = _scratchProxies[i];
            proxy.Translation -= center;
            if (ActsAsTrigger(proxy._collider)) continue;
            proxy.CalculateMassInertia(out JSymmetricMatrix part, out _, out _);
            inertia = JSymmetricMatrix.Add(in inertia, in part);
        }
        for (int i = 0; i < _scratchProxies.Count; i++)
        {
            ColliderProxy proxy = _scratchProxies[i];
            AddShape(body, proxy);
            proxy._collider._link!._proxy = proxy;
            if (ActsAsTrigger(proxy._collider)) _triggers.Add(proxy._collider);
        }
        _scratchProxies.Clear();

        float mass = rb._pMass;
        if (massSum > 0f)
        {
            inertia = JSymmetricMatrix.Multiply(in inertia, mass / massSum);
        }
        else
        {
            JSymmetricMatrix identity = JSymmetricMatrix.Identity;
            inertia = JSymmetricMatrix.Multiply(in identity, mass);
        }
        try
        {
            body.SetMassInertia(in inertia, mass);
        }
        catch (ArgumentException)
        {
            // A degenerate shape mix; a solid ball's inertia keeps the body usable.
            JSymmetricMatrix identity = JSymmetricMatrix.Identity;
            inertia = JSymmetricMatrix.Multiply(in identity, mass);
            body.SetMassInertia(in inertia, mass);
            Log.Warning(LOG_TAG + "Inertia of '" + rb._pName + "' could not be computed from its colliders; using a default");
        }
        link._centerOfMass = PhysicsConvert.ToV(center);
        body.Position = PhysicsConvert.ToJ(bodyPos + Vector3.Transform(link._centerOfMass, bodyRot));
        body.Orientation = PhysicsConvert.ToJ(bodyRot);
        link._writtenVersion = bt._pVersion;
        link._syncedScale = PhysicsConvert.Abs(bt._pLossyScale);
        ApplyBodySettings(rb);
        body.SetActivationState(true);
    }

    internal void ApplyBodySettings(Rigidbody rb)
    {
        BodyLink? link = rb.OwnLink();
        if (link == null) return;
        RigidBody body = link._body;
        MotionType wanted = rb._pIsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (body.MotionType != wanted)
        {
            body.MotionType = wanted;
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
            link._pendingAcceleration = Vector3.Zero;
        }
        body.AffectedByGravity = rb._pUseGravity;
        body.Restitution = rb._pBounciness;
        const float dt = Engine.FIXED_DELTA_TIME;
        body.Damping = (Math.Clamp(rb._pDrag * dt, 0f, 1f), Math.Clamp(rb._pAngularDrag * dt, 0f, 1f));
        body.SetActivationState(true);
    }

    internal void SetBodyVelocity(Rigidbody rb, Vector3 value, bool angular)
    {
        BodyLink? link = rb.OwnLink();
        if (link == null) return;
        if (angular) link._body.AngularVelocity = PhysicsConvert.ToJ(value);
        else link._body.Velocity = PhysicsConvert.ToJ(value);
        link._body.SetActivationState(true);
    }

    internal void AddBodyForce(Rigidbody rb, Vector3 force, Rigidbody.EForceMode mode)
    {
        BodyLink? link = rb.OwnLink();
        if (link == null) return;
        float inverseMass = 1f / rb._pMass;
        switch (mode)
        {
            case Rigidbody.EForceMode.FORCE: link._pendingAcceleration += force * inverseMass; break;
            case Rigidbody.EForceMode.ACCELERATION: link._pendingAcceleration += force; break;
            case Rigidbody.EForceMode.IMPULSE: link._body.Velocity += PhysicsConvert.ToJ(force * inverseMass); break;
            default: link._body.Velocity += PhysicsConvert.ToJ(force); break;
        }
        link._body.SetActivationState(true);
    }

    // ---- queries ---------------------------------------------------------------------------

    private bool AcceptForQuery(IDynamicTreeProxy proxy)
    {
        if (proxy is not ColliderProxy cp) return false;
        Collider c = cp._collider;
        if (c == _querySelf) return false;
        int layer = c._pLayer;
        if (!Layers.Contains(_queryMask, layer)) return false;
        if (!_queryTriggers && ActsAsTrigger(c)) return false;
        return _queryLayer < 0 || _pLayerCollisions.Collide(_queryLayer, layer);
    }

    /// <summary>The nearest collider along a ray; rays that start inside a collider do not see that collider.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, bool includeTriggers)
    {
        hit = default;
        if (!PhysicsConvert.IsFinite(origin) || !PhysicsConvert.IsFinite(direction) || float.IsNaN(maxDistance))
        {
            Log.Error(LOG_TAG + "Ignored a ray with a non-finite origin " + PhysicsConvert.Format(origin) + ", direction " + PhysicsConvert.Format(direction) + " or distance");
            return false;
        }
        float length = direction.Length();
        if (length < 1e-12f)
        {
            Log.Error(LOG_TAG + "Ignored a ray with a zero direction");
            return false;
        }
        if (maxDistance <= 0f || _disposed) return false;
        Vector3 dir = direction / length;
        _queryMask = layerMask;
        _queryTriggers = includeTriggers;
        _querySelf = null;
        _queryLayer = -1;
        float maxLambda = float.IsPositiveInfinity(maxDistance) ? float.MaxValue : maxDistance;
        bool found = _world.DynamicTree.RayCast(PhysicsConvert.ToJ(origin), PhysicsConvert.ToJ(dir), maxLambda, _rayPre, _rayPost,
            out IDynamicTreeProxy? proxy, out JVector normal, out float lambda);
        if (!found || proxy is not ColliderProxy cp) return false;
        hit = new RaycastHit(cp._collider, origin + (dir * lambda), PhysicsConvert.ToV(normal), lambda);
        return true;
    }

    /// <summary>Colliders touching a sphere, written into the caller's buffer in the order they joined the world; returns how many.</summary>
    public int OverlapSphere(Vector3 center, float radius, Collider[] results, int layerMask, bool includeTriggers)
    {
        if (results == null)
        {
            Log.Error(LOG_TAG + "OverlapSphere needs a results buffer");
            return 0;
        }
        if (!PhysicsConvert.IsFinite(center) || !float.IsFinite(radius) || radius < 0f)
        {
            Log.Error(LOG_TAG + "Ignored an overlap sphere at " + PhysicsConvert.Format(center) + " with radius " + PhysicsConvert.Format(radius));
            return 0;
        }
        if (_disposed || results.Length == 0) return 0;
        _queryMask = layerMask;
        _queryTriggers = includeTriggers;
        _querySelf = null;
        _queryLayer = -1;
        var box = new JBoundingBox(PhysicsConvert.ToJ(center - new Vector3(radius)), PhysicsConvert.ToJ(center + new Vector3(radius)));
        _candidates.Clear();
        var sink = new ProxySink(_candidates);
        _world.DynamicTree.Query(ref sink, in box);
        SortCandidatesById();
        var sphere = SupportPrimitives.CreateSphere(MathF.Max(radius, 1e-6f));
        JQuaternion identity = JQuaternion.Identity;
        JVector position = PhysicsConvert.ToJ(center);
        int count = 0;
        for (int i = 0; i < _candidates.Count && count < results.Length; i++)
        {
            if (!AcceptForQuery(_candidates[i])) continue;
            var proxy = (ColliderProxy)_candidates[i];
            RigidBody body = proxy.RigidBody;
            JQuaternion q = body.Orientation;
            JVector p = body.Position;
            if (NarrowPhase.Overlap(in sphere, in proxy, in identity, in q, in position, in p)) results[count++] = proxy._collider;
        }
        _candidates.Clear();
        return count;
    }

    private void SortCandidatesById() => StableSort.Sort(_candidates, static (a, b) => IdOf(a).CompareTo(IdOf(b)));

    private static int IdOf(IDynamicTreeProxy p) => p is ColliderProxy cp ? cp._collider._link!._id : int.MaxValue;

    // ---- character controllers --------------------------------------------------------------

    /// <summary>Sweeps an upright capsule against the solid colliders the controller's layer collides with.</summary>
    internal bool SweepController(CharacterController cc, Vector3 center, float radius, float halfLength, Vector3 direction, float maxDistance,
        out float distance, out Vector3 surfaceNormal, out Collider? hitCollider)
    {
        distance = maxDistance;
        surfaceNormal = Vector3.Zero;
        hitCollider = null;
        if (_disposed) return false;
        SetControllerQuery(cc);
        JQuaternion identity = JQuaternion.Identity;
        JVector position = PhysicsConvert.ToJ(center);
        JVector dir = PhysicsConvert.ToJ(direction);
        bool found = _world.DynamicTree.SweepCastCapsule(radius, halfLength, in identity, in position, in dir, maxDistance, _sweepPre, null,
            out IDynamicTreeProxy? proxy, out _, out _, out JVector normal, out float lambda);
        if (!found || proxy is not ColliderProxy cp) return false;
        distance = lambda;
        // The cast's normal points from the capsule into the obstacle; the surface faces the other way.
        Vector3 n = -PhysicsConvert.ToV(normal);
        float len = n.Length();
        surfaceNormal = len > 1e-6f ? n / len : Vector3.Zero;
        hitCollider = cp._collider;
        return true;
    }

    /// <summary>Pushes an upright capsule out of the solid colliders it overlaps; returns its new centre.</summary>
    internal Vector3 DepenetrateController(CharacterController cc, Vector3 center, float radius, float halfLength, float margin)
    {
        if (_disposed) return center;
        SetControllerQuery(cc);
        var capsule = SupportPrimitives.CreateCapsule(radius, halfLength);
        JQuaternion identity = JQuaternion.Identity;
        var sink = new ProxySink(_candidates);
        for (int pass = 0; pass < DEPENETRATION_PASSES; pass++)
        {
            var extent = new Vector3(radius, radius + halfLength, radius);
            var box = new JBoundingBox(PhysicsConvert.ToJ(center - extent), PhysicsConvert.ToJ(center + extent));
            _candidates.Clear();
            _world.DynamicTree.Query(ref sink, in box);
            SortCandidatesById();
            bool moved = false;
            for (int i = 0; i < _candidates.Count; i++)
            {
                if (!AcceptForQuery(_candidates[i])) continue;
                var proxy = (ColliderProxy)_candidates[i];
                RigidBody body = proxy.RigidBody;
                JQuaternion q = body.Orientation;
                JVector p = body.Position;
                JVector position = PhysicsConvert.ToJ(center);
                if (!NarrowPhase.MprEpa(in capsule, in proxy, in identity, in q, in position, in p, out _, out _, out JVector normal, out float depth)) continue;
                if (depth <= 1e-5f || !float.IsFinite(depth)) continue;
                // Moving the obstacle along the normal separates the pair, so the capsule goes the other way.
                center -= PhysicsConvert.ToV(normal) * (depth + margin);
                moved = true;
            }
            if (!moved) break;
        }
        _candidates.Clear();
        return center;
    }

    /// <summary>Puts the controller's capsule where its transform now is, at once, so queries this frame see it.</summary>
    internal void PlaceController(CharacterController cc)
    {
        ColliderLink? link = cc.OwnLink();
        if (link == null || !link._registered) return;
        if (link._ownBody == null || PhysicsConvert.Abs(cc._pTransform._pLossyScale) != link._syncedScale)
        {
            RefreshCollider(cc);
            return;
        }
        PlaceOwnBody(cc, link._ownBody);
    }

    private void SetControllerQuery(CharacterController cc)
    {
        _queryMask = Layers.ALL;
        _queryTriggers = false;
        _querySelf = cc;
        _queryLayer = cc._pLayer;
    }

    private struct ProxySink : ISink<IDynamicTreeProxy>
    {
        private readonly List<IDynamicTreeProxy> _list;

        public ProxySink(List<IDynamicTreeProxy> list) => _list = list;

        public readonly void Add(in IDynamicTreeProxy item) => _list.Add(item);
    }

    /// <summary>Which shape pairs the simulation tests for contact: never triggers, and only layers that collide.</summary>
    private sealed class ContactFilter : IBroadPhaseFilter
    {
        private readonly LayerCollisionMatrix _matrix;

        public ContactFilter(LayerCollisionMatrix matrix) => _matrix = matrix;

        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not ColliderProxy a || proxyB is not ColliderProxy b) return true;
            if (ActsAsTrigger(a._collider) || ActsAsTrigger(b._collider)) return false;
            return _matrix.Collide(a._collider._pLayer, b._collider._pLayer);
        }
    }
}
