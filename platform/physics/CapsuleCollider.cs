using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Tilezoo.Platform;

/// <summary>
/// A capsule along the object's local y axis: <see cref="_pHeight"/> from end to end, caps of
/// <see cref="_pRadius"/>. A height below two radii leaves a sphere.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private const string LOG_TAG = "[CapsuleCollider] ";

    private float _radius = 0.5f;
    private float _height = 2f;

    internal override string _pLogTag => LOG_TAG;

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

    internal override RigidBodyShape? CreatePrimitive(Vector3 absScale, out string? problem)
    {
        return CreateCapsule(_radius, _height, absScale, out problem);
    }

    /// <summary>Shared with the character controller, which is a capsule too.</summary>
    internal static RigidBodyShape? CreateCapsule(float radius, float height, Vector3 absScale, out string? problem)
    {
        CapsuleSize(radius, height, absScale, out float r, out float halfLength);
        if (!IsPositiveFinite(r) || !IsPositiveFinite(height * absScale.Y))
        {
            problem = "radius " + PhysicsConvert.Format(radius) + " and height "
                + PhysicsConvert.Format(height) + " at scale " + PhysicsConvert.Format(absScale)
                + " are not a positive finite size";
            return null;
        }
        problem = null;
        return halfLength > 0f ? new CapsuleShape(r, 2f * halfLength) : new SphereShape(r);
    }

    /// <summary>World radius and half the length of the straight part, for a capsule along y.</summary>
    internal static void CapsuleSize(float radius, float height, Vector3 absScale, out float worldRadius, out float halfLength)
    {
        worldRadius = radius * MathF.Max(absScale.X, absScale.Z);
        float h = height * absScale.Y;
        halfLength = MathF.Max(0f, (h * 0.5f) - worldRadius);
    }
}
