using System.Text;

namespace Tilezoo.Platform;

/// <summary>
/// A level read from a bundle file (<see cref="AssetBundle"/>) rather than built into the application. The
/// bundle's text is: a first line <see cref="FORMAT_LINE"/>, then "scene: NAME" and "content: KIND" lines, a
/// line "---", and the content, which the reader registered for its kind (<see cref="RegisterSceneReader"/>)
/// checks and turns into the code that builds the scene. A bundle that is not that fails to open with one
/// error saying why, and nothing of it is kept.
/// <para>
/// While a level bundle is open its scene can be loaded by name like a built-in one, and it is found before a
/// built-in scene of the same name. <see cref="Unload"/> drops its data; objects already made from it stay.
/// </para>
/// </summary>
public sealed class LevelBundle
{
    public const string LOG_TAG = "[LevelBundle] ";

    public const string FORMAT_LINE = "tilezoo-bundle 1";
    public const string SCENE_KEY = "scene";
    public const string CONTENT_KEY = "content";
    public const string CONTENT_START = "---";

    /// <summary>A bundle larger than this is refused before it is parsed.</summary>
    public const int MAX_BYTES = 16 * 1024 * 1024;

    /// <summary>Checks a bundle's content and returns what builds its scene; throws <see cref="FormatException"/> saying what is wrong.</summary>
    public delegate Action DReadScene(string content);

    private static readonly Dictionary<string, DReadScene> _readers = new(StringComparer.Ordinal);
    private static readonly List<LevelBundle> _loaded = new();

    private Action? _build;

    static LevelBundle()
    {
        StaticServices.Register(static () =>
        {
            _readers.Clear();
            _loaded.Clear();
        });
    }

    private LevelBundle(AssetBundle bundle, string source, string sceneName, string contentKind, Action build)
    {
        _pAssetBundle = bundle;
        _pSource = source;
        _pSceneName = sceneName;
        _pContentKind = contentKind;
        _build = build;
    }

    /// <summary>The bundle it was read from.</summary>
    public AssetBundle _pAssetBundle { get; }

    /// <summary>Where it was read from, for messages.</summary>
    public string _pSource { get; }

    public string _pSceneName { get; }

    public string _pContentKind { get; }

    /// <summary>Its data is still held: its scene can be loaded.</summary>
    public bool _pIsLoaded => _build != null;

    /// <summary>Level bundles whose data is held, oldest first.</summary>
    public static IReadOnlyList<LevelBundle> _pLoadedBundles => _loaded;

    /// <summary>Teaches level bundles a kind of content; a kind registered again takes the new reader.</summary>
    public static void RegisterSceneReader(string contentKind, DReadScene reader)
    {
        if (string.IsNullOrEmpty(contentKind) || reader == null) throw new ArgumentException(LOG_TAG + "A scene reader needs a content kind and a reader");
        _readers[contentKind] = reader;
    }

    /// <summary>The text of a level bundle holding one scene.</summary>
    public static string Write(string sceneName, string contentKind, string content)
    {
        var sb = new StringBuilder();
        sb.Append(FORMAT_LINE).Append('\n');
        sb.Append(SCENE_KEY).Append(": ").Append(sceneName).Append('\n');
        sb.Append(CONTENT_KEY).Append(": ").Append(contentKind).Append('\n');
        sb.Append(CONTENT_START).Append('\n');
        sb.Append(content);
        return sb.ToString();
    }

    /// <summary>Reads a level bundle file; none, with <paramref name="error"/> saying why, when it cannot be read or is not one.</summary>
    public static LevelBundle? LoadFromFile(string path, out string error)
    {
        byte[] data;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                error = LOG_TAG + "No bundle file at '" + path + "'";
                return null;
            }
            if (info.Length > MAX_BYTES)
            {
                error = LOG_TAG + "'" + path + "' is not a level bundle: it is " + info.Length + " bytes, more than " + MAX_BYTES;
                return null;
            }
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = LOG_TAG + "'" + path + "' cannot be read: " + e.Message;
            return null;
        }
        return LoadFromMemory(data, path, out error);
    }

    /// <summary>A level bundle from bytes; none, with <paramref name="error"/> saying why, when they are not one.</summary>
    public static LevelBundle? LoadFromMemory(byte[] data, string source, out string error)
    {
        AssetBundle? bundle = AssetBundle.LoadFromMemory(data, source, out string bundleError);
        if (bundle == null)
        {
            error = LOG_TAG + "'" + source + "' is not a level bundle: " + bundleError;
            return null;
        }
        return Open(bundle, source, out error);
    }

    /// <summary>The level in a bundle that was read already (a download); none, with <paramref name="error"/> saying why, when it holds none.</summary>
    public static LevelBundle? Open(AssetBundle bundle, string source, out string error)
    {
        string text;
        try
        {
            byte[] data = bundle._pBytes;
            if (data.Length == 0) throw new FormatException(bundle._pIsLoaded ? "it is empty" : "its data was let go already");
            if (data.Length > MAX_BYTES) throw new FormatException("it is " + data.Length + " bytes, more than " + MAX_BYTES);
            text = new UTF8Encoding(false, true).GetString(data);
        }
        catch (Exception e) when (e is FormatException or ArgumentException)
        {
            error = LOG_TAG + "'" + source + "' is not a level bundle: " + (e is FormatException ? e.Message : "it is not text");
            return null;
        }
        return Parse(bundle, text, source, out error);
    }

    private static LevelBundle? Parse(AssetBundle source, string text, string sourceName, out string error)
    {
        try
        {
            if (text.Length > 0 && text[0] == '\uFEFF') text = text[1..];
            int at = 0;
            string first = NextLine(text, ref at) ?? "";
            if (first != FORMAT_LINE) throw new FormatException("its first line is not \"" + FORMAT_LINE + "\"");
            string? scene = null, kind = null;
            while (true)
            {
                string? line = NextLine(text, ref at) ?? throw new FormatException("it has no \"" + CONTENT_START + "\" line before its content");
                if (line == CONTENT_START) break;
                if (line.Trim().Length == 0) continue;
                int colon = line.IndexOf(':');
                if (colon <= 0) throw new FormatException("header line \"" + Shorten(line) + "\" is not \"key: value\"");
                string key = line[..colon].Trim(), value = line[(colon + 1)..].Trim();
                if (key == SCENE_KEY) scene = value;
                else if (key == CONTENT_KEY) kind = value;
                else throw new FormatException("unknown header \"" + Shorten(key) + "\"");
            }
            if (string.IsNullOrEmpty(scene)) throw new FormatException("it names no scene");
            if (string.IsNullOrEmpty(kind)) throw new FormatException("it names no content kind");
            if (!_readers.TryGetValue(kind, out DReadScene? reader)) throw new FormatException("no reader knows content \"" + Shorten(kind) + "\"");
            Action build = reader(text[at..]) ?? throw new FormatException("its content builds nothing");
            var level = new LevelBundle(source, sourceName, scene, kind, build);
            _loaded.Add(level);
            error = "";
            return level;
        }
        catch (FormatException e)
        {
            error = LOG_TAG + "'" + sourceName + "' is not a level bundle: " + e.Message;
            return null;
        }
    }

    /// <summary>
    /// Drops the level's data and its bundle's: its scene can no longer be loaded from it. With
    /// <paramref name="unloadAllLoadedObjects"/> the open scenes made from it close too; without, what was made from it stays.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (_build == null) return;
        Action build = _build;
        _build = null;
        _loaded.Remove(this);
        _pAssetBundle.Unload(false);
        if (unloadAllLoadedObjects) Engine._pCurrent?.CloseScenesBuiltBy(build);
    }

    /// <summary>The build of the newest open level bundle holding this scene.</summary>
    internal static bool TryGetBuild(string sceneName, out Action? build)
    {
        for (int i = _loaded.Count - 1; i >= 0; i--)
        {
            if (_loaded[i]._pSceneName == sceneName && _loaded[i]._build != null)
            {
                build = _loaded[i]._build;
                return true;
            }
        }
        build = null;
        return false;
    }

    private static string? NextLine(string text, ref int at)
    {
        if (at >= text.Length) return null;
        int end = text.IndexOf('\n', at);
        if (end < 0) end = text.Length;
        string line = text[at..end].TrimEnd('\r');
        at = Math.Min(text.Length, end + 1);
        return line;
    }

    private static string Shorten(string s) => s.Length <= 40 ? s : s[..40] + "…";
}
