namespace Tilezoo.Platform;

/// <summary>
/// Where the game keeps what it writes: preferences, downloads, the analytics log. The root is
/// `$XDG_DATA_HOME/tilezoo`, else `~/.local/share/tilezoo`; `--data-dir` and tests override it.
/// </summary>
public static class DataPaths
{
    public const string APP_FOLDER = "tilezoo";

    private static string? _root;

    static DataPaths()
    {
        StaticServices.Register(() => _root = null);
    }

    /// <summary>The persistent data folder (created on first use).</summary>
    public static string _pRoot
    {
        get
        {
            string root = _root ??= DefaultRoot();
            Directory.CreateDirectory(root);
            return root;
        }
    }

    /// <summary>Read-only files shipped with the game, beside the executable.</summary>
    public static string _pStreamingAssets => Path.Combine(AppContext.BaseDirectory, "StreamingAssets");

    /// <summary>Moves the data folder; takes effect for stores opened afterwards.</summary>
    public static void SetRoot(string? path)
    {
        _root = string.IsNullOrWhiteSpace(path) ? null : Path.GetFullPath(path);
    }

    public static string DefaultRoot()
    {
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, APP_FOLDER);
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home)) home = Path.GetTempPath();
        return Path.Combine(home, ".local", "share", APP_FOLDER);
    }
}
