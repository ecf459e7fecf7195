using Tilezoo.Platform;

namespace PondraEngine;

/// <summary>
/// The application's resources by name. Our scenes are built in code, so what a data-driven engine
/// would load from a folder is registered here at start: scene templates (an inactive object tree
/// that is cloned), template factories (code that builds the object), and data assets or any other
/// object. Names are case-sensitive; registering a name again replaces it.
/// </summary>
public static class Resources
{
    public const string LOG_TAG = "[Resources] ";

    private static readonly Dictionary<string, object> _entries = new(StringComparer.Ordinal);

    static Resources()
    {
        StaticServices.Register(ResetStatics);
    }

    /// <summary>
    /// A template tree. Keep it inactive: an active one is a live object whose components run (and
    /// would be found as a scene instance). A root template is kept alive across scene changes.
    /// </summary>
    public static void Register(string name, SceneObject template)
    {
        if (!CheckName(name) || template == null) return;
        if (template._pActiveSelf)
        {
            Log.Warning(LOG_TAG + "Template '" + name + "' is active; its components run as a live object. Keep templates inactive");
        }
        if (template._pTransform._pParent == null) template.DontDestroyOnLoad();
        _entries[name] = template;
    }

    /// <summary>Code that builds the object each time it is instantiated.</summary>
    public static void Register(string name, Func<SceneObject> factory)
    {
        if (!CheckName(name) || factory == null) return;
        _entries[name] = factory;
    }

    /// <summary>A data asset or any other shared object.</summary>
    public static void Register(string name, object asset)
    {
        if (!CheckName(name) || asset == null) return;
        _entries[name] = asset;
    }

    public static bool Unregister(string name) => name != null && _entries.Remove(name);

    public static bool Contains(string name) => name != null && _entries.ContainsKey(name);

    /// <summary>What is stored under the name when it is a T (a destroyed template counts as none).</summary>
    public static T? Load<T>(string name) where T : class
    {
        if (name == null || !_entries.TryGetValue(name, out object? entry)) return null;
        if (entry is SceneObject template && template._pIsDestroyed) return null;
        return entry as T;
    }

    /// <summary>
    /// A new object made from the template or factory stored under the name, under <paramref name="parent"/>;
    /// none when there is no such entry. A clone of an inactive template is activated.
    /// </summary>
    public static SceneObject? Instantiate(string name, Transform? parent = null)
    {
        if (name == null || !_entries.TryGetValue(name, out object? entry)) return null;
        if (entry is SceneObject template)
        {
            if (template._pIsDestroyed)
            {
                Log.Warning(LOG_TAG + "Template '" + name + "' has been destroyed");
                return null;
            }
            SceneObject copy = SceneObject.Instantiate(template, parent);
            copy.SetActive(true);
            return copy;
        }
        if (entry is Func<SceneObject> factory)
        {
            SceneObject? made = factory();
            if (made != null && parent != null) made._pTransform.SetParent(parent, false);
            return made;
        }
        return null;
    }

    private static bool CheckName(string name)
    {
        if (!string.IsNullOrEmpty(name)) return true;
        Log.Error(LOG_TAG + "A resource needs a name; ignored");
        return false;
    }

    private static void ResetStatics() => _entries.Clear();
}
