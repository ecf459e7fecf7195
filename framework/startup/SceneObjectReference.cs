using Tilezoo.Platform;

namespace PondraEngine;

/// <summary>
/// A scene object registered under a name, so code finds it (or one of its components) without a search.
/// The name is <see cref="_nameOverride"/>, else the object's own name; the first reference of a name keeps it.
/// </summary>
public sealed class SceneObjectReference : Component
{
    public const string LOG_TAG = "[SceneObjectReference] ";

    private static Dictionary<string, SceneObjectReference>? _sReferencesDictMap;

    public string _nameOverride = "";

    /// <summary>A component on the same object the reference stands for; the object itself when none.</summary>
    public Component? _component;

    private Type _type = typeof(SceneObject);

    static SceneObjectReference()
    {
        StaticServices.Register(static () => _sReferencesDictMap = null);
    }

    private static Dictionary<string, SceneObjectReference> _sReferencesDict => _sReferencesDictMap ??= new Dictionary<string, SceneObjectReference>(StringComparer.Ordinal);

    public new string _pName => !string.IsNullOrEmpty(_nameOverride) ? _nameOverride : _pSceneObject._pName;

    public Type _pType => _type;

    public void Initialize() => _type = _component != null ? _component.GetType() : typeof(SceneObject);

    protected override void OnCreate()
    {
        Initialize();
        RegisterReference(this);
    }

    protected override void OnDestroy() => UnregisterReference(this);

    public static void RegisterReference(SceneObjectReference reference)
    {
        string name = reference._pName;
        if (_sReferencesDict.ContainsKey(name))
        {
            Log.Error(LOG_TAG + string.Format("Already registered reference named '{0}'", name));
            return;
        }
        _sReferencesDict.Add(name, reference);
    }

    public static void UnregisterReference(SceneObjectReference reference)
    {
        string name = reference._pName;
        // Only the registered one: a refused duplicate going away must not take the first one's name with it.
        if (_sReferencesDict.TryGetValue(name, out SceneObjectReference? found) && found == reference)
        {
            _sReferencesDict.Remove(name);
            return;
        }
        if (found == null) Log.Warning(LOG_TAG + string.Format("Reference named '{0}' not registered", name));
    }

    public static SceneObject? FindSceneObject(string? name)
    {
        SceneObjectReference? r = Find(name);
        return r?._pSceneObject;
    }

    public static T? FindComponent<T>(string? name) where T : class
    {
        SceneObjectReference? r = Find(name);
        if (r == null) return null;
        if (r._component != null && DoesReferenceMatchType(r, typeof(T))) return r._component as T;
        return r._pSceneObject.GetComponent<T>();
    }

    public static bool DoesReferenceMatchType(SceneObjectReference reference, Type type) => type.IsAssignableFrom(reference._type);

    public static bool DoesReferenceExactlyMatchType(SceneObjectReference reference, Type type) => reference._type == type;

    private static SceneObjectReference? Find(string? name)
    {
        if (string.IsNullOrEmpty(name) || !_sReferencesDict.TryGetValue(name, out SceneObjectReference? r)) return null;
        return r._pIsDestroyed || r._pSceneObject._pIsDestroyed ? null : r;
    }
}
