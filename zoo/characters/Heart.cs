using Tilezoo.Platform;

/// <summary>A pooled heart that jumps from one animal to another and goes back to its pool.</summary>
public sealed class Heart : Component
{
    public SceneObject? _visual;
    public ParticleEffect? _pfx;

    public void Send(Transform target) => throw new NotImplementedException();
}
