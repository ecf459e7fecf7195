/*
 * Implements IObjectInstantiator without pooling, so an ObjectSpawner can take it through
 * SetObjectInstantiator in place of a pool.
 */
using Tilezoo.Platform;

namespace PondraEngine;

/// <summary>Clones a template for every request and destroys what comes back.</summary>
public sealed class BasicPrefabInstantiator : IObjectInstantiator
{
    public const string LOG_TAG = "[BasicPrefabInstantiator] ";

    public SceneObject? _prefab;

    public BasicPrefabInstantiator(SceneObject? prefab = null) => _prefab = prefab;

    public bool _pCanReuseInstances => false;

    /// <summary>
    /// Gives null rather than a clone when the template is unset or already destroyed.
    /// </summary>
    public SceneObject? CreateInstance() => _prefab == null || _prefab._pIsDestroyed ? null : SceneObject.Instantiate(_prefab);

    public void DestroyInstance(SceneObject? inst)
    {
        if (inst != null) SceneObject.Destroy(inst);
    }
}
