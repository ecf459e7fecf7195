namespace Tilezoo.Platform;

/// <summary>Base of the shapes the physics world knows. Trigger colliders report contacts but do not block.</summary>
public abstract class Collider : Component
{
    public bool _pIsTrigger { get; set; }
}
