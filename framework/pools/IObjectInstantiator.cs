using Tilezoo.Platform;

namespace PondraEngine;

/// <summary>Something that hands out scene objects and takes them back: a pool, or a plain cloner.</summary>
public interface IObjectInstantiator
{
    SceneObject? CreateInstance();

    void DestroyInstance(SceneObject? inst);

    /// <summary>Whether an object handed out may be handed out again while its caller still holds it.</summary>
    bool _pCanReuseInstances { get; }
}
