namespace Tilezoo.Platform;

/// <summary>
/// The scenes built into the application, in build order: each a name and the code that makes its objects.
/// Every engine knows <see cref="EMPTY"/>, a scene with nothing in it, from the start; the application adds
/// its own before it loads them by name (<see cref="Engine.LoadScene(string, ELoadSceneMode)"/>).
/// </summary>
public sealed class SceneList
{
    public const string EMPTY = "Empty";

    private const string LOG_TAG = "[SceneList] ";

    private readonly List<string> _names = new();
    private readonly List<Action?> _builds = new();

    internal SceneList()
    {
        Add(EMPTY, null);
    }

    public int _pCount => _names.Count;

    /// <summary>The names in build order.</summary>
    public IReadOnlyList<string> _pNames => _names;

    /// <summary>
    /// Adds a scene at the end of the list; a name already there keeps its place and takes the new build.
    /// False, with an error, for an empty name.
    /// </summary>
    public bool Add(string name, Action? build)
    {
        if (string.IsNullOrEmpty(name))
        {
            Log.Error(LOG_TAG + "A built-in scene needs a name");
            return false;
        }
        int at = _names.IndexOf(name);
        if (at >= 0)
        {
            _builds[at] = build;
            return true;
        }
        _names.Add(name);
        _builds.Add(build);
        return true;
    }

    public bool Contains(string? name) => name != null && _names.Contains(name);

    internal bool TryGetBuild(string name, out Action? build)
    {
        int at = _names.IndexOf(name);
        build = at >= 0 ? _builds[at] : null;
        return at >= 0;
    }
}

/// <summary>How a scene load treats the scenes already open.</summary>
public enum ELoadSceneMode
{
    /// <summary>Closes every open scene (objects kept alive stay) and opens the new one as the active scene.</summary>
    SINGLE = 0,

    /// <summary>Opens the new scene beside the open ones; the active scene stays the same.</summary>
    ADDITIVE = 1,
}
