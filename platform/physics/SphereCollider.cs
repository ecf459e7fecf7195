/*
 * Gives a collider its sphere: setting the radius goes through the inherited SetShapeSize, and
 * CreatePrimitive turns the stored radius and the absolute scale it is given into a physics shape
 * or a problem text.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Tilezoo.Platform;

/// <summary>A sphere of <see cref="_pRadius"/> around <see cref="Collider._pCenter"/>; the largest axis of the object's scale scales it.</summary>
public sealed class SphereCollider : Collider
{
    private const string LOG_TAG = "[SphereCollider] ";

    private float _radius = 0.5f;

    internal override string _pLogTag => LOG_TAG;

    public float _pRadius
    {
        get => _radius;
        set => SetShapeSize(ref _radius, value, "radius");
    }

    internal override RigidBodyShape? CreatePrimitive(Vector3 absScale, out string? problem)
    {
        // Radius 0.5 at scale (1, 3, 2) gives 1.5.
        float r = _radius * MathF.Max(absScale.X, MathF.Max(absScale.Y, absScale.Z));
        // Tests the scaled product, so an all-zero scale fails too.
        if (!IsPositiveFinite(r))
        {
            problem = "radius " + PhysicsConvert.Format(_radius) + " at scale " + PhysicsConvert.Format(absScale) + " is not a positive finite size";
            return null;
        }
        problem = null;
        return new SphereShape(r);
    }
}
