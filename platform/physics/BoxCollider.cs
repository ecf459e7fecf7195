/*
 * Holds a box's local size and turns it into a physics primitive when the world asks; each
 * accepted size change makes the world rebuild the shape.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Tilezoo.Platform;

/// <summary>A box of <see cref="_pSize"/> (full lengths in local units) around <see cref="Collider._pCenter"/>.</summary>
public sealed class BoxCollider : Collider
{
    private const string LOG_TAG = "[BoxCollider] ";

    private Vector3 _size = Vector3.One;

    internal override string _pLogTag => LOG_TAG;

    public Vector3 _pSize
    {
        get => _size;
        set
        {
            // Only finiteness is checked here: a zero or negative size is stored, then refused by
            // CreatePrimitive, which leaves the collider out of the world.
            if (!PhysicsConvert.IsFinite(value))
            {
                LogRejected("size", PhysicsConvert.Format(value));
                return;
            }
            _size = value;
            OnShapeChanged();
        }
    }

    internal override RigidBodyShape? CreatePrimitive(Vector3 absScale, out string? problem)
    {
        // Scale is applied per axis: size (1, 2, 1) at scale (2, 1, 0.5) gives (2, 2, 0.5).
        Vector3 s = _size * absScale;
        if (!IsPositiveFinite(s.X) || !IsPositiveFinite(s.Y) || !IsPositiveFinite(s.Z))
        {
            problem = "size " + PhysicsConvert.Format(_size) + " at scale " + PhysicsConvert.Format(absScale) + " is not a positive finite size";
            return null;
        }
        problem = null;
        return new BoxShape(s.X, s.Y, s.Z);
    }
}
