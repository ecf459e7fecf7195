using Tilezoo.Platform;

/// <summary>The trigger zone in a pen where a character empties its bag.</summary>
public sealed class Bin : Component
{
    public ParticleEffect? _pfx;
    public SceneObject? _arrow;

    public void ToggleArrowActive(bool isActive) => throw new NotImplementedException();
    public void PlayPfx() => throw new NotImplementedException();
}
