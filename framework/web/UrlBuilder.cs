/*
 * Builds a URL in one text buffer while a marker records the part reached last. Each append method
 * checks that marker before it writes, then moves it on and returns the same builder, so calls
 * chain. Building starts empty or from an existing URL, whose last part is worked out from its
 * text so that appending can go on from there.
 */
using System.Text;
using Tilezoo.Platform;

namespace PondraEngine;

/// <summary>
/// Assembles a URL part by part: scheme, authority, path, query, in that order; a part asked for out
/// of order fails with "Invalid call. _lastPart = " and the part reached so far.
/// </summary>
public sealed class UrlBuilder
{
    public const string LOG_TAG = "[UrlBuilder] ";

    public enum EPart
    {
        NULL = 0,
        SCHEME = 1,
        AUTH = 2,
        PATH = 3,
        QUERY = 4,
    }

    private readonly StringBuilder _sb = new();
    private EPart _lastPart = EPart.NULL;

    public UrlBuilder()
    {
    }

    public UrlBuilder(string url)
    {
        SetUrl(url);
    }

    public EPart _pLastPart => _lastPart;

    /// <summary>Which part a URL ends in; a "/" as its first or second character fails with "Invalid slash placement: " + index.</summary>
    public static EPart GetLastPart(string? url)
    {
        string u = url ?? "";
        // Tested before the slashes, because a query may itself hold some.
        if (u.Contains('?')) return EPart.QUERY;
        int slash = u.LastIndexOf('/');
        if (slash < 0) return u.Contains(':') ? EPart.SCHEME : EPart.NULL;
        if (slash < 2) throw new ArgumentException("Invalid slash placement: " + slash, nameof(url));
        return u[slash - 1] == '/' ? EPart.AUTH : EPart.PATH;
    }

    /// <summary>The platform's URL escaping.</summary>
    public static string UrlEncode(string? str) => WebRequest.EscapeURL(str);

    public UrlBuilder SetUrl(string? url)
    {
        // Worked out before Reset, so a URL that is refused leaves the builder as it was.
        EPart part = GetLastPart(url);
        Reset();
        _sb.Append(url);
        _lastPart = part;
        return this;
    }

    public UrlBuilder Reset()
    {
        _sb.Clear();
        _lastPart = EPart.NULL;
        return this;
    }

    public UrlBuilder AppendScheme(string scheme)
    {
        Expect(_lastPart == EPart.NULL);
        _sb.Append(scheme).Append(':');
        _lastPart = EPart.SCHEME;
        return this;
    }

    public UrlBuilder AppendAuthority(string host, string? user = null, int port = -1)
    {
        Expect(_lastPart == EPart.SCHEME);
        _sb.Append("//");
        if (!string.IsNullOrEmpty(user)) _sb.Append(user).Append('@');
        _sb.Append(host);
        // Port 0 is written; a negative one leaves the port out.
        if (port >= 0) _sb.Append(':').Append(port);
        _lastPart = EPart.AUTH;
        return this;
    }

    public UrlBuilder AppendPath(string path)
    {
        // A path may follow a path: "a" then "b" gives "/a/b".
        Expect(_lastPart is EPart.SCHEME or EPart.AUTH or EPart.PATH);
        string p = path ?? "";
        if (!p.StartsWith('/')) _sb.Append('/');
        _sb.Append(p);
        _lastPart = EPart.PATH;
        return this;
    }

    public UrlBuilder AppendQuery(string key, string? value, bool doUrlEncode = true)
    {
        // After an authority, AppendPath must come first; an empty path is enough and adds "/".
        Expect(_lastPart is EPart.PATH or EPart.QUERY);
        _sb.Append(_lastPart == EPart.PATH ? '?' : '&');
        _sb.Append(doUrlEncode ? UrlEncode(key) : key).Append('=').Append(doUrlEncode ? UrlEncode(value) : value);
        _lastPart = EPart.QUERY;
        return this;
    }

    public override string ToString() => _sb.ToString();

    private void Expect(bool allowed)
    {
        if (!allowed) throw new InvalidOperationException("Invalid call. _lastPart = " + _lastPart);
    }
}
