namespace Tilezoo.Platform;

/// <summary>
/// A node of the scene: a name, an active flag, a layer, a tag, a transform and its components.
/// Made with <c>new SceneObject(name, parent)</c> inside a running engine; it joins the engine's active
/// scene as a root when it has no parent.
/// </summary>
public sealed class SceneObject
{
    public const string UNTAGGED = "Untagged";

    private static int _nextInstanceId;

    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private string _name;

    public SceneObject(string name = "SceneObject", Transform? parent = null)
    {
        _name = name;
        _pInstanceId = Interlocked.Increment(ref _nextInstanceId);
        _pEngine = Engine._pCurrent ?? throw new InvalidOperationException("[SceneObject] No engine is running: start a HeadlessHost or the desktop host before making scene objects");
        _pTransform = new Transform(this);
        if (parent != null)
        {
            // A child starts on Default whatever its parent's layer: a layer is chosen, not inherited, so
            // a label or part under a tile never lands on the tile layer its rays look for.
            _pTransform.SetParent(parent, false);
        }
        else
        {
            _pEngine._pSceneForNewRoots.AddRoot(this);
        }
        _pActiveInHierarchy = _activeSelf && (parent == null || parent._pSceneObject._pActiveInHierarchy);
    }

    public Engine _pEngine { get; }

    /// <summary>A number no other object of this process has.</summary>
    public int _pInstanceId { get; }

    public string _pName
    {
        get => _name;
        set => _name = value ?? "";
    }

    public string _pTag { get; set; } = UNTAGGED;

    /// <summary>Layer number 0 to 31; see <see cref="Layers"/> for the names.</summary>
    public int _pLayer { get; set; }

    public Transform _pTransform { get; }

    public bool _pActiveSelf => _activeSelf;

    public bool _pActiveInHierarchy { get; private set; }

    public bool _pIsDestroyed { get; internal set; }

    /// <summary>Set once destruction has been requested; the object goes at the frame's safe point.</summary>
    public bool _pIsDestroying { get; internal set; }

    /// <summary>The scene this object's root belongs to.</summary>
    public Scene? _pScene => _pTransform._pRoot._pSceneObject._pRootScene;

    internal Scene? _pRootScene { get; set; }

    public IReadOnlyList<Component> _pComponents => _components;

    public bool CompareTag(string tag) => _pTag == tag;

    public override string ToString() => _name;

    // ---- components -------------------------------------------------------------------------

    public T AddComponent<T>() where T : Component, new() => (T)Attach(new T());

    /// <summary>Adds a component and lets the caller set its configured fields before its creation hook runs.</summary>
    public T AddComponent<T>(Action<T> configure) where T : Component, new()
    {
        var c = new T();
        using (_pEngine.BeginBuild())
        {
            Attach(c);
            configure(c);
        }
        return c;
    }

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException("[SceneObject] " + type.FullName + " is not a concrete component type", nameof(type));
        }
        return Attach((Component)Activator.CreateInstance(type)!);
    }

    internal Component Attach(Component component)
    {
        if (_pIsDestroyed) throw new InvalidOperationException("[SceneObject] Cannot add a component to destroyed '" + _name + "'");
        component.AttachTo(this);
        _components.Add(component);
        _pEngine.OnComponentAdded(component);
        return component;
    }

    internal void RemoveComponentEntry(Component component) => _components.Remove(component);

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
        {
            if (_components[i] is T t && !_components[i]._pIsDestroyed) return t;
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public Component? GetComponent(Type type)
    {
        for (int i = 0; i < _components.Count; i++)
        {
            if (type.IsInstanceOfType(_components[i]) && !_components[i]._pIsDestroyed) return _components[i];
        }
        return null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        for (int i = 0; i < _components.Count; i++)
        {
            if (_components[i] is T t && !_components[i]._pIsDestroyed) results.Add(t);
        }
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    /// <summary>The first T on this object or below it, depth first; inactive objects only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_pActiveInHierarchy) return null;
        T? own = GetComponent<T>();
        if (own != null) return own;
        var children = _pTransform._pChildren;
        for (int i = 0; i < children.Count; i++)
        {
            T? found = children[i]._pSceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_pActiveInHierarchy) return;
        GetComponents(results);
        var children = _pTransform._pChildren;
        for (int i = 0; i < children.Count; i++)
        {
            children[i]._pSceneObject.GetComponentsInChildren(results, includeInactive);
        }
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list.ToArray();
    }

    /// <summary>The first T on this object or above it.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (Transform? t = _pTransform; t != null; t = t._pParent)
        {
            SceneObject o = t._pSceneObject;
            if (!includeInactive && !o._pActiveInHierarchy) continue;
            T? found = o.GetComponent<T>();
            if (found != null) return found;
        }
        return null;
    }

    // ---- activation ------------------------------------------------------------------------

    public void SetActive(bool active)
    {
        if (_pIsDestroyed || _activeSelf == active) return;
        bool was = _pActiveInHierarchy;
        _activeSelf = active;
        RefreshActiveInHierarchy(was);
    }

    internal void OnParentChanged()
    {
        if (_pTransform._pParent != null)
        {
            _pRootScene?.RemoveRoot(this);
        }
        else if (_pRootScene == null && !_pIsDestroyed)
        {
            _pEngine._pSceneForNewRoots.AddRoot(this);
        }
    }

    internal void RefreshActiveInHierarchy(bool wasActive)
    {
        Transform? parent = _pTransform._pParent;
        bool now = _activeSelf && (parent == null || parent._pSceneObject._pActiveInHierarchy);
        _pActiveInHierarchy = now;
        if (now != wasActive)
        {
            _pEngine.SettleHooks(this);
        }
        var children = _pTransform._pChildren;
        for (int i = 0; i < children.Count; i++)
        {
            SceneObject child = children[i]._pSceneObject;
            child.RefreshActiveInHierarchy(child._pActiveInHierarchy);
        }
    }

    // ---- life -----------------------------------------------------------------------------

    /// <summary>Keeps this object's root alive when the engine loads another scene.</summary>
    public void DontDestroyOnLoad() => _pEngine.MakePersistent(_pTransform._pRoot._pSceneObject);

    /// <summary>Destroys the object and everything below it at the frame's safe point (at once outside a frame).</summary>
    public static void Destroy(SceneObject? obj)
    {
        if (obj == null || obj._pIsDestroyed || obj._pIsDestroying) return;
        obj._pEngine.RequestDestroy(obj);
    }

    public static void Destroy(Component? component)
    {
        if (component == null || component._pIsDestroyed) return;
        component._pSceneObject._pEngine.RequestDestroy(component);
    }

    /// <summary>Clones a template under a parent; see <see cref="SceneCloner"/> for what is copied.</summary>
    public static SceneObject Instantiate(SceneObject template, Transform? parent = null, bool worldPositionStays = false)
    {
        return SceneCloner.Clone(template, parent, worldPositionStays);
    }

    public static T Instantiate<T>(T templateComponent, Transform? parent = null, bool worldPositionStays = false) where T : Component
    {
        SceneCloner.Clone(templateComponent._pSceneObject, parent, worldPositionStays, out var map);
        return (T)map[templateComponent];
    }

    internal List<Component> _pComponentList => _components;

    internal void SetActiveSelfSilently(bool active) => _activeSelf = active;
}
