namespace PondraEngine;

public static class FileHelper
{
    /// <summary>
    /// A file: URL for an absolute path: "file://" + a path starting with "/", else "file:///" + the
    /// path. '%', '#' and '?' are escaped, since a URL reader would take them for an escape, a
    /// fragment or a query and open another file.
    /// </summary>
    public static string AddLocalFileUrlScheme(string? absolutePath)
    {
        if (string.IsNullOrEmpty(absolutePath)) return "file:///";
        string path = absolutePath.Replace("%", "%25").Replace("#", "%23").Replace("?", "%3F");
        return path.StartsWith('/') ? "file://" + path : "file:///" + path;
    }
}
