using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Tilezoo.Platform;

/// <summary>
/// The shape a collider puts into the physics world: its primitive placed in the body's frame, with a
/// way back to the collider so queries and filters can see layers, triggers and components.
/// </summary>
internal sealed class ColliderProxy : TransformedShape
{
    public readonly Collider _collider;

    public ColliderProxy(Collider collider, RigidBodyShape primitive, JVector translation, JMatrix rotation)
        : base(primitive, translation, rotation)
    {
        _collider = collider;
    }
}
