using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Tilezoo.Platform;

/// <summary>
/// An upright capsule moved by <see cref="Move"/> rather than by forces: it stops at solid colliders,
/// slides along walls, is stopped by corners, climbs ledges up to <see cref="_pStepOffset"/>, walks
/// slopes up to <see cref="_pSlopeLimit"/> and keeps <see cref="_pSkinWidth"/> between itself and
/// what it touches. Gravity is the caller's: move down to stay on the ground. Triggers see it as a
/// moving body; rays hit it. Its capsule does not tilt with the object; the centre offset turns with it.
/// It is always solid: its trigger flag is not used.
/// </summary>
public sealed class CharacterController : Collider
{
    private const string LOG_TAG = "[CharacterController] ";
    private const int MAX_SLIDES = 5;
    private const float MIN_MOVE = 1e-5f;

    [Flags]
    public enum ECollisionFlags
    {
        NONE = 0,
        SIDES = 1,
        ABOVE = 2,
        BELOW = 4,
    }

    private float _radius = 0.5f;
    private float _height = 2f;
    private float _skinWidth = 0.08f;
    private float _stepOffset = 0.3f;
    private float _slopeLimit = 45f;
    private bool _isGrounded;
    private ECollisionFlags _collisionFlags;
    private Vector3 _velocity;
    private bool _warnedOutOfWorld;

    internal override string _pLogTag => LOG_TAG;

    internal override bool _pIsController => true;

    public float _pRadius
    {
        get => _radius;
        set => SetShapeSize(ref _radius, value, "radius");
    }

    public float _pHeight
    {
        get => _height;
        set => SetShapeSize(ref _height, value, "height");
    }

    /// <summary>The gap kept to surfaces; the capsule stops this far short of what it runs into.</summary>
    public float _pSkinWidth
    {
        get => _skinWidth;
        set
        {
            if (!float.IsFinite(value) || value < 0f) { Log.Error(LOG_TAG + "Ignored skin width " + PhysicsConvert.Format(value) + " on '" + _pName + "': it must be a finite number, 0 or more"); return; }
            _skinWidth = value;
        }
    }

    /// <summary>The highest ledge the controller walks up onto while on the ground.</summary>
    public float _pStepOffset
    {
        get => _stepOffset;
        set
        {
            if (!float.IsFinite(value) || value < 0f) { Log.Error(LOG_TAG + "Ignored step offset " + PhysicsConvert.Format(value) + " on '" + _pName + "': it must be a finite number, 0 or more"); return; }
            _stepOffset = value;
        }
    }

    /// <summary>The steepest slope in degrees that counts as ground; steeper ones are walls.</summary>
    public float _pSlopeLimit
    {
        get => _slopeLimit;
        set
        {
            if (!float.IsFinite(value)) { Log.Error(LOG_TAG + "Ignored slope limit " + PhysicsConvert.Format(value) + " on '" + _pName + "'"); return; }
            _slopeLimit = Math.Clamp(value, 0f, 90f);
        }
    }

    /// <summary>Whether the last <see cref="Move"/> ended standing on ground.</summary>
    public bool _pIsGrounded => _isGrounded;

    public ECollisionFlags _pCollisionFlags => _collisionFlags;

    /// <summary>How fast the last move actually went, in units per second of game time.</summary>
    public Vector3 _pVelocity => _velocity;

    /// <summary>
    /// Moves by <paramref name="motion"/> (world units, this frame), stopping at and sliding along
    /// solid colliders, and returns what the capsule touched.
    /// </summary>
    public ECollisionFlags Move(Vector3 motion)
    {
        if (!PhysicsConvert.IsFinite(motion))
        {
            Log.Error(LOG_TAG + "Ignored a non-finite motion " + PhysicsConvert.Format(motion) + " on '" + _pName + "'");
            return ECollisionFlags.NONE;
        }
        ColliderLink? link = OwnLink();
        if (link == null || !link._registered || link._proxy == null)
        {
            if (!_warnedOutOfWorld)
            {
                _warnedOutOfWorld = true;
                Log.Warning(LOG_TAG + "Move ignored on '" + _pName + "': the controller is disabled, inactive or of an invalid size");
            }
            return ECollisionFlags.NONE;
        }
        _warnedOutOfWorld = false;
        PhysicsWorld world = link._world;
        Transform t = _pTransform;
        Vector3 startPos = t._pPosition;
        Vector3 offset = WorldCenter() - startPos;
        CapsuleCollider.CapsuleSize(_radius, _height, PhysicsConvert.Abs(t._pLossyScale), out float radius, out float halfLength);
        float skin = _skinWidth;
        float cosSlope = MathF.Cos(_slopeLimit * MathUtil.DEG2RAD);
        bool wasGrounded = _isGrounded;
        var flags = ECollisionFlags.NONE;

        Vector3 center = world.DepenetrateController(this, startPos + offset, radius, halfLength, skin * 0.5f);
        var horizontal = new Vector3(motion.X, 0f, motion.Z);
        float vertical = motion.Y;

        // Up by the step height first, so the sideways move clears low ledges; the down pass lands on them.
        float lifted = 0f;
        if (wasGrounded && vertical <= 0f && _stepOffset > 0f && horizontal.LengthSquared() > MIN_MOVE * MIN_MOVE)
        {
            lifted = MoveStraight(world, ref center, Vector3.UnitY, _stepOffset, radius, halfLength, skin);
        }
        center = SlideMove(world, center, horizontal, radius, halfLength, skin, cosSlope, sideways: true, ref flags);

        if (vertical > 0f)
        {
            center = SlideMove(world, center, new Vector3(0f, vertical, 0f), radius, halfLength, skin, cosSlope, sideways: false, ref flags);
        }
        else
        {
            float down = lifted - vertical;
            // Walking on the ground follows it down small drops and slopes instead of leaving it.
            float reach = down + (wasGrounded ? MathF.Max(_stepOffset, skin) : 0f) + skin;
            if (world.SweepController(this, center, radius, halfLength, -Vector3.UnitY, reach + skin, out float dist, out Vector3 n, out _)
                && n != Vector3.Zero && dist <= reach)
            {
                if (n.Y >= cosSlope)
                {
                    center.Y -= MathF.Max(0f, dist - skin);
                    flags |= ECollisionFlags.BELOW;
                }
                else if (down > 0f)
                {
                    center = SlideMove(world, center, new Vector3(0f, -down, 0f), radius, halfLength, skin, cosSlope, sideways: false, ref flags);
                }
            }
            else if (down > 0f)
            {
                center.Y -= down;
            }
        }

        _isGrounded = (flags & ECollisionFlags.BELOW) != 0;
        _collisionFlags = flags;
        Vector3 endPos = center - offset;
        t._pPosition = endPos;
        world.PlaceController(this);
        float dt = Time._pDeltaTime;
        _velocity = dt > 0f ? (endPos - startPos) / dt : Vector3.Zero;
        return flags;
    }

    /// <summary>Centre of the capsule in world space.</summary>
    internal Vector3 WorldCenter()
    {
        Transform t = _pTransform;
        return t._pPosition + Vector3.Transform(_pCenter * t._pLossyScale, t._pRotation);
    }

    internal override RigidBodyShape? CreatePrimitive(Vector3 absScale, out string? problem)
    {
        return CapsuleCollider.CreateCapsule(_radius, _height, absScale, out problem);
    }

    private float MoveStraight(PhysicsWorld world, ref Vector3 center, Vector3 dir, float distance, float radius, float halfLength, float skin)
    {
        float moved = distance;
        if (world.SweepController(this, center, radius, halfLength, dir, distance + skin, out float dist, out _, out _))
        {
            moved = MathF.Max(0f, dist - skin);
        }
        center += dir * moved;
        return moved;
    }

    /// <summary>
    /// Moves along <paramref name="motion"/>, clipping the rest of the move against each surface hit:
    /// along one surface it slides, in the crease of two it follows the crease, against three it stops.
    /// </summary>
    private Vector3 SlideMove(PhysicsWorld world, Vector3 center, Vector3 motion, float radius, float halfLength, float skin, float cosSlope,
        bool sideways, ref ECollisionFlags flags)
    {
        Span<Vector3> planes = stackalloc Vector3[MAX_SLIDES];
        int planeCount = 0;
        Vector3 original = motion;
        Vector3 remaining = motion;
        for (int i = 0; i < MAX_SLIDES; i++)
        {
            float length = remaining.Length();
            if (length < MIN_MOVE) break;
            Vector3 dir = remaining / length;
            if (!world.SweepController(this, center, radius, halfLength, dir, length + skin, out float dist, out Vector3 n, out _))
            {
                center += remaining;
                break;
            }
            if (n == Vector3.Zero)
            {
                // Started inside something the push-out could not clear: stay put rather than go through it.
                break;
            }
            float step = MathF.Max(0f, dist - skin);
            center += dir * step;
            flags |= n.Y >= cosSlope ? ECollisionFlags.BELOW : n.Y <= -0.7f ? ECollisionFlags.ABOVE : ECollisionFlags.SIDES;
            if (sideways && n.Y < cosSlope && n.Y > -0.7f)
            {
                // Too steep to walk: treat it as an upright wall so the slide does not climb it.
                var flat = new Vector3(n.X, 0f, n.Z);
                if (flat.LengthSquared() > 1e-8f) n = Vector3.Normalize(flat);
            }
            remaining = dir * (length - step);
            planes[planeCount++] = n;
            remaining = Clip(remaining, n);
            for (int p = 0; p < planeCount - 1; p++)
            {
                if (Vector3.Dot(remaining, planes[p]) >= -1e-6f) continue;
                Vector3 crease = Vector3.Cross(planes[p], n);
                float creaseLength = crease.Length();
                if (creaseLength < 1e-4f)
                {
                    remaining = Vector3.Zero;
                    break;
                }
                crease /= creaseLength;
                remaining = crease * Vector3.Dot(crease, remaining);
                for (int q = 0; q < planeCount; q++)
                {
                    if (Vector3.Dot(remaining, planes[q]) < -1e-6f)
                    {
                        remaining = Vector3.Zero;
                        break;
                    }
                }
                break;
            }
            // Never let a slide turn the move back on itself.
            if (Vector3.Dot(remaining, original) <= 0f) break;
            if (planeCount == MAX_SLIDES) break;
        }
        return center;
    }

    private static Vector3 Clip(Vector3 v, Vector3 normal)
    {
        float into = Vector3.Dot(v, normal);
        return into < 0f ? v - (normal * into) : v;
    }
}
