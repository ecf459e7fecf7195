using System.Numerics;

namespace Tilezoo.Platform;

/// <summary>What a ray found: the collider, the world point, the surface normal there and the distance from the origin.</summary>
public readonly record struct RaycastHit(Collider _pCollider, Vector3 _pPoint, Vector3 _pNormal, float _pDistance)
{
    public Transform _pTransform => _pCollider._pTransform;

    public Rigidbody? _pRigidbody => _pCollider._pAttachedRigidbody;
}
