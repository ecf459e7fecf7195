using System.Text;

namespace Tilezoo.Platform;

/// <summary>
/// Whole-file access inside one folder (the persistent data folder, the streaming assets). A path is
/// taken relative to the folder, or as an absolute path that lies inside it; anything that would
/// land outside ("..", another root) is refused with a log line, so a name from a URL or a save file
/// can never reach other files. Failures log and give false or none; nothing throws.
/// Symbolic links inside the folder are followed as the operating system does.
/// </summary>
public sealed class FileArea
{
    private const string LOG_TAG = "[FileArea] ";

    private static readonly UTF8Encoding _utf8 = new(encoderShouldEmitUTF8Identifier: false);

    private readonly Func<string> _root;

    public FileArea(string name, Func<string> root)
    {
        _pName = name;
        _root = root;
    }

    public string _pName { get; }

    /// <summary>The folder's full path, without a trailing separator.</summary>
    public string _pRoot => Path.TrimEndingDirectorySeparator(Path.GetFullPath(_root()));

    /// <summary>The full path of <paramref name="path"/> when it lies inside the folder; false (logged) otherwise.</summary>
    public bool TryResolve(string? path, out string fullPath)
    {
        fullPath = "";
        if (string.IsNullOrEmpty(path) || path.Contains('\0'))
        {
            Log.Error(LOG_TAG + _pName + ": refused an empty or malformed path");
            return false;
        }
        string root;
        try
        {
            root = _pRoot;
            string candidate = Path.GetFullPath(Path.IsPathRooted(path) ? path : Path.Combine(root, path));
            if (candidate != root && !candidate.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            {
                Log.Error(LOG_TAG + _pName + ": refused '" + path + "', which lies outside " + root);
                return false;
            }
            fullPath = candidate;
            return true;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException or IOException or UnauthorizedAccessException)
        {
            Log.Error(LOG_TAG + _pName + ": refused '" + path + "': " + e.Message);
            return false;
        }
    }

    public bool Exists(string path) => TryResolve(path, out string full) && File.Exists(full);

    public bool DirectoryExists(string path) => TryResolve(path, out string full) && Directory.Exists(full);

    public bool CreateDirectory(string path)
    {
        if (!TryResolve(path, out string full)) return false;
        return Guard("create directory", path, () => Directory.CreateDirectory(full));
    }

    /// <summary>False without a log line when the file does not exist; other failures are logged.</summary>
    public bool TryReadAllBytes(string path, out byte[] bytes)
    {
        bytes = Array.Empty<byte>();
        if (!TryResolve(path, out string full) || !File.Exists(full)) return false;
        byte[] read = Array.Empty<byte>();
        bool ok = Guard("read", path, () => read = File.ReadAllBytes(full));
        bytes = read;
        return ok;
    }

    /// <summary>UTF-8 text; false without a log line when the file does not exist.</summary>
    public bool TryReadAllText(string path, out string text)
    {
        text = "";
        if (!TryReadAllBytes(path, out byte[] bytes)) return false;
        text = _utf8.GetString(bytes.AsSpan(bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0));
        return true;
    }

    /// <summary>
    /// Replaces the file with <paramref name="bytes"/>, making missing folders. Written beside it first
    /// and then moved over it, so a crash mid-write leaves the old file, never half a new one.
    /// </summary>
    public bool WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        if (!TryResolve(path, out string full)) return false;
        if (full == _pRoot)
        {
            Log.Error(LOG_TAG + _pName + ": refused to write over the folder itself");
            return false;
        }
        byte[] copy = bytes.ToArray();
        string temp = full + ".tmp";
        bool ok = Guard("write", path, () =>
        {
            string? dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.WriteAllBytes(temp, copy);
            File.Move(temp, full, overwrite: true);
        });
        if (!ok) TryDelete(temp);
        return ok;
    }

    public bool WriteAllText(string path, string text) => WriteAllBytes(path, _utf8.GetBytes(text ?? ""));

    /// <summary>Deletes a file; true when it is gone afterwards (also when it never was).</summary>
    public bool Delete(string path)
    {
        if (!TryResolve(path, out string full)) return false;
        return Guard("delete", path, () => File.Delete(full));
    }

    private bool Guard(string what, string path, Action action)
    {
        try
        {
            action();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Log.Error(LOG_TAG + _pName + ": cannot " + what + " '" + path + "': " + e.Message);
            return false;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // What is left is a stray temporary file; the next write replaces it.
        }
    }
}
