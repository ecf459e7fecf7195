using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Tilezoo.Platform;

/// <summary>
/// Base of the shapes the physics world knows. A collider joins the world while it is enabled on an
/// active object and follows its object's transform (position, rotation, scale). Without a
/// <see cref="Rigidbody"/> on its object or above it, it is a fixed obstacle; with one, it moves with
/// that body. Trigger colliders do not block; they report other colliders entering, staying in and
/// leaving them through the trigger hooks of every component on both objects. A trigger contact needs
/// something that moves on at least one side (a rigid body or a character controller), just as two
/// fixed obstacles never collide.
/// </summary>
public abstract class Collider : Component
{
    private bool _isTrigger;
    private Vector3 _center;

    // Everything the physics world keeps for this collider lives here, so that a clone (which copies
    // fields) can tell that the state is not its own and start clean.
    internal ColliderLink? _link;

    /// <summary>The class tag that starts this collider's log lines.</summary>
    internal abstract string _pLogTag { get; }

    public bool _pIsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            OnShapeChanged();
        }
    }

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector3 _pCenter
    {
        get => _center;
        set
        {
            if (!PhysicsConvert.IsFinite(value))
            {
                LogRejected("centre", PhysicsConvert.Format(value));
                return;
            }
            _center = value;
            OnShapeChanged();
        }
    }

    public int _pLayer => _pSceneObject._pLayer;

    /// <summary>The body this collider moves with, or none for a fixed obstacle or a character controller.</summary>
    public Rigidbody? _pAttachedRigidbody => OwnLink()?._rigidbody;

    /// <summary>Whether the collider is in the physics world now (enabled, active and of a valid size).</summary>
    public bool _pIsInWorld => OwnLink()?._proxy != null;

    /// <summary>The world-space box around the shape; empty while the collider is not in the world.</summary>
    public Bounds _pBounds
    {
        get
        {
            ColliderProxy? proxy = OwnLink()?._proxy;
            if (proxy == null) return default;
            var box = proxy.WorldBoundingBox;
            return new Bounds(PhysicsConvert.ToV(box.Min), PhysicsConvert.ToV(box.Max));
        }
    }

    protected internal sealed override void OnEnable() => PhysicsWorld.Of(_pSceneObject._pEngine).AddCollider(this);

    protected internal sealed override void OnDisable() => OwnLink()?._world.RemoveCollider(this);

    /// <summary>
    /// The primitive at the given world-space scale of the object, or a reason why there is none
    /// (a size that is zero, negative or not a number).
    /// </summary>
    internal abstract RigidBodyShape? CreatePrimitive(Vector3 absScale, out string? problem);

    /// <summary>Solid character controllers get their own moving body; plain colliders do not.</summary>
    internal virtual bool _pIsController => false;

    internal ColliderLink? OwnLink() => _link != null && _link._owner == this ? _link : null;

    /// <summary>Called by the size setters: the shape in the world is rebuilt at once.</summary>
    protected void OnShapeChanged() => OwnLink()?._world.RefreshCollider(this);

    protected void LogRejected(string what, string value)
    {
        Log.Error(_pLogTag + "Ignored a " + what + " of " + value + " on '" + _pName + "': it must be a finite number");
    }

    /// <summary>What a size property's setter does: a value that is not finite is logged and ignored, any other reshapes the collider.</summary>
    protected void SetShapeSize(ref float field, float value, string what)
    {
        if (!float.IsFinite(value))
        {
            LogRejected(what, PhysicsConvert.Format(value));
            return;
        }
        field = value;
        OnShapeChanged();
    }

    internal static bool IsPositiveFinite(float value) => float.IsFinite(value) && value > 0f;
}

/// <summary>The physics world's bookkeeping for one collider.</summary>
internal sealed class ColliderLink
{
    public readonly Collider _owner;
    public readonly PhysicsWorld _world;
    public readonly int _id;
    public ColliderProxy? _proxy;
    public Jitter2.Dynamics.RigidBody? _ownBody;
    public Rigidbody? _rigidbody;
    public bool _registered;
    public bool _reportedInvalid;
    // On an object a NavAgent walks: its own body is kinematic and it counts as moving for triggers.
    public bool _movedByAgent;
    public int _syncedVersion = -1;
    public Vector3 _syncedScale;
    // The shape last built for this collider and the scale it was built at: taken again while size and
    // scale stay, so leaving and rejoining the world (a pooled object) makes no new shape.
    public ColliderProxy? _builtProxy;
    public Vector3 _builtScale;

    public ColliderLink(Collider owner, PhysicsWorld world, int id)
    {
        _owner = owner;
        _world = world;
        _id = id;
    }
}
