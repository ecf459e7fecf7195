namespace Tilezoo.Platform;

/// <summary>A named set of root scene objects, loaded and unloaded together.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();

    internal Scene(string name, float loadTime)
    {
        _pName = name;
        _pLoadTime = loadTime;
    }

    public string _pName { get; }

    /// <summary>Open: not closed by a later replacing load. The kept-alive scene is always open.</summary>
    public bool _pIsLoaded { get; internal set; } = true;

    /// <summary>What built it (a built-in scene's or a bundle's code), or none.</summary>
    internal Action? _pBuild { get; set; }

    public override string ToString() => _pName;

    /// <summary>Game time at which the scene was loaded; the base of <see cref="Time._pTimeSinceSceneLoad"/>.</summary>
    internal float _pLoadTime { get; set; }

    public IReadOnlyList<SceneObject> _pRoots => _roots;

    internal void AddRoot(SceneObject obj)
    {
        if (obj._pRootScene == this) return;
        obj._pRootScene?.RemoveRoot(obj);
        _roots.Add(obj);
        obj._pRootScene = this;
    }

    internal void RemoveRoot(SceneObject obj)
    {
        if (obj._pRootScene != this) return;
        _roots.Remove(obj);
        obj._pRootScene = null;
    }

    internal int IndexOfRoot(SceneObject obj) => _roots.IndexOf(obj);

    /// <summary>The first root object with this name, or none.</summary>
    public SceneObject? FindRoot(string name)
    {
        for (int i = 0; i < _roots.Count; i++)
        {
            if (_roots[i]._pName == name && !_roots[i]._pIsDestroyed) return _roots[i];
        }
        return null;
    }
}
