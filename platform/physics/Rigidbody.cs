using System.Numerics;

namespace Tilezoo.Platform;

/// <summary>
/// Makes its object a simulated body: the colliders on it and below it move together, pushed by
/// gravity, forces and contacts, and the physics step writes the pose back to the transform. A
/// kinematic body is moved by its transform only and pushes dynamic bodies out of its way. Setting
/// the transform of a dynamic body teleports it and keeps its velocity.
/// </summary>
public sealed class Rigidbody : Component
{
    private const string LOG_TAG = "[Rigidbody] ";

    /// <summary>How <see cref="AddForce"/> reads its vector.</summary>
    public enum EForceMode
    {
        /// <summary>A force in newtons, spread over the next physics step (mass matters).</summary>
        FORCE = 0,
        /// <summary>An acceleration over the next physics step (mass ignored).</summary>
        ACCELERATION = 1,
        /// <summary>An instant change of momentum (mass matters).</summary>
        IMPULSE = 2,
        /// <summary>An instant change of velocity (mass ignored).</summary>
        VELOCITY_CHANGE = 3,
    }

    private float _mass = 1f;
    private float _drag;
    private float _angularDrag = 0.05f;
    private bool _useGravity = true;
    private bool _isKinematic;
    private float _bounciness;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;

    // The physics world's state for this body; see Collider._link for why it sits in one object.
    internal BodyLink? _link;

    public float _pMass
    {
        get => _mass;
        set
        {
            if (!Collider.IsPositiveFinite(value))
            {
                Log.Error(LOG_TAG + "Ignored mass " + PhysicsConvert.Format(value) + " on '" + _pName + "': it must be a positive finite number; it stays " + PhysicsConvert.Format(_mass));
                return;
            }
            _mass = value;
            OwnLink()?._world.RebuildBody(this);
        }
    }

    /// <summary>Linear drag per second (0 for none); velocity loses drag x step of itself each step.</summary>
    public float _pDrag
    {
        get => _drag;
        set
        {
            if (!ValidDrag(value, "drag")) return;
            _drag = value;
            OwnLink()?._world.ApplyBodySettings(this);
        }
    }

    public float _pAngularDrag
    {
        get => _angularDrag;
        set
        {
            if (!ValidDrag(value, "angular drag")) return;
            _angularDrag = value;
            OwnLink()?._world.ApplyBodySettings(this);
        }
    }

    public bool _pUseGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            OwnLink()?._world.ApplyBodySettings(this);
        }
    }

    /// <summary>How much of its speed the body keeps when it hits something, 0 (none) to 1 (all); values outside are clamped.</summary>
    public float _pBounciness
    {
        get => _bounciness;
        set
        {
            if (!float.IsFinite(value))
            {
                Log.Error(LOG_TAG + "Ignored bounciness " + PhysicsConvert.Format(value) + " on '" + _pName + "'; it stays " + PhysicsConvert.Format(_bounciness));
                return;
            }
            _bounciness = Math.Clamp(value, 0f, 1f);
            OwnLink()?._world.ApplyBodySettings(this);
        }
    }

    /// <summary>A kinematic body follows its transform and ignores forces; switching either way stops it.</summary>
    public bool _pIsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            _velocity = Vector3.Zero;
            _angularVelocity = Vector3.Zero;
            OwnLink()?._world.ApplyBodySettings(this);
        }
    }

    /// <summary>World velocity in units per second.</summary>
    public Vector3 _pVelocity
    {
        get
        {
            BodyLink? link = OwnLink();
            return link != null ? PhysicsConvert.ToV(link._body.Velocity) : _velocity;
        }
        set
        {
            if (!PhysicsConvert.IsFinite(value))
            {
                Log.Error(LOG_TAG + "Ignored a non-finite velocity " + PhysicsConvert.Format(value) + " on '" + _pName + "'");
                return;
            }
            if (_isKinematic) value = Vector3.Zero;
            _velocity = value;
            OwnLink()?._world.SetBodyVelocity(this, value, angular: false);
        }
    }

    /// <summary>World angular velocity in radians per second.</summary>
    public Vector3 _pAngularVelocity
    {
        get
        {
            BodyLink? link = OwnLink();
            return link != null ? PhysicsConvert.ToV(link._body.AngularVelocity) : _angularVelocity;
        }
        set
        {
            if (!PhysicsConvert.IsFinite(value))
            {
                Log.Error(LOG_TAG + "Ignored a non-finite angular velocity " + PhysicsConvert.Format(value) + " on '" + _pName + "'");
                return;
            }
            if (_isKinematic) value = Vector3.Zero;
            _angularVelocity = value;
            OwnLink()?._world.SetBodyVelocity(this, value, angular: true);
        }
    }

    /// <summary>Whether the body is resting and skipped by the simulation until something touches it.</summary>
    public bool _pIsSleeping => OwnLink() is { } link && !link._body.IsActive;

    /// <summary>
    /// Pushes the body. Forces and accelerations act over the next physics step; impulses and
    /// velocity changes act at once. Kinematic bodies and bodies not in the world ignore it.
    /// </summary>
    public void AddForce(Vector3 force, EForceMode mode = EForceMode.FORCE)
    {
        if (!PhysicsConvert.IsFinite(force))
        {
            Log.Error(LOG_TAG + "Ignored a non-finite force " + PhysicsConvert.Format(force) + " on '" + _pName + "'");
            return;
        }
        BodyLink? link = OwnLink();
        if (link == null)
        {
            Log.Warning(LOG_TAG + "Ignored a force on '" + _pName + "': the body is not in the physics world (inactive or disabled)");
            return;
        }
        if (_isKinematic) return;
        link._world.AddBodyForce(this, force, mode);
    }

    protected internal override void OnEnable() => PhysicsWorld.Of(_pSceneObject._pEngine).AddBody(this);

    protected internal override void OnDisable() => OwnLink()?._world.RemoveBody(this);

    /// <summary>This body's state while it is in the world.</summary>
    internal BodyLink? OwnLink() => _link != null && _link._owner == this && _link._inWorld ? _link : null;

    /// <summary>This body's state, kept while it is out of the world so that enabling it again builds nothing new.</summary>
    internal BodyLink? KeptLink() => _link != null && _link._owner == this ? _link : null;

    internal Vector3 _pStoredVelocity => _velocity;

    internal Vector3 _pStoredAngularVelocity => _angularVelocity;

    /// <summary>The values kept while the body was out of the world; the world copies its velocities back here when it leaves.</summary>
    internal void StoreVelocities(Vector3 velocity, Vector3 angular)
    {
        _velocity = velocity;
        _angularVelocity = angular;
    }

    private bool ValidDrag(float value, string what)
    {
        if (float.IsFinite(value) && value >= 0f) return true;
        Log.Error(LOG_TAG + "Ignored " + what + " " + PhysicsConvert.Format(value) + " on '" + _pName + "': it must be a finite number, 0 or more");
        return false;
    }

}

/// <summary>The physics world's bookkeeping for one rigid body; kept while the body is disabled.</summary>
internal sealed class BodyLink
{
    public readonly Rigidbody _owner;
    public readonly PhysicsWorld _world;
    // The library's body while in the world; given back to the world's spares when it leaves.
    public Jitter2.Dynamics.RigidBody _body;
    public bool _inWorld;
    public readonly List<Collider> _colliders = new();
    public Vector3 _centerOfMass;
    public Vector3 _pendingAcceleration;
    public bool _kinematicMoving;
    public int _writtenVersion = -1;
    public Vector3 _syncedScale;

    public BodyLink(Rigidbody owner, PhysicsWorld world, Jitter2.Dynamics.RigidBody body)
    {
        _owner = owner;
        _world = world;
        _body = body;
    }
}
