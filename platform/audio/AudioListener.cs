namespace Tilezoo.Platform;

/// <summary>
/// The ears of the scene: positional sources are heard from this object's position, panned by which
/// side of its right axis they are on. One listener hears; when several are enabled the first
/// enabled one does, and the mixer says so once.
/// </summary>
public sealed class AudioListener : Component
{
    /// <summary>This listener is the one the mixer hears through.</summary>
    public bool _pIsActiveListener => AudioSystem.Of(_pSceneObject._pEngine)._pActiveListener == this;

    protected internal override void OnEnable() => AudioSystem.Of(_pSceneObject._pEngine).AddListener(this);

    protected internal override void OnDisable() => AudioSystem.Of(_pSceneObject._pEngine).RemoveListener(this);
}
