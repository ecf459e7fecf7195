/*
 * Turns marked-up text into plain characters plus a list of runs, each holding a start, a length
 * and the style in force there. Parse makes one pass: an accepted tag first closes the current run
 * through Flush, then changes the style through Apply, while other characters are copied to the
 * scratch builder. Bold and italic are counters local to the call, but open sizes and colours sit
 * in static stacks, so two parses must not overlap. Run positions count characters of the returned
 * string, not of the source.
 */
using System.Globalization;
using System.Text;

namespace Tilezoo.Platform;

/// <summary>
/// The text renderer's markup: &lt;size=75%&gt; (of the font size), &lt;size=40&gt; (canvas units),
/// &lt;color=green&gt; or &lt;color=#RRGGBB&gt; (also #RGB, #RRGGBBAA, quoted), &lt;b&gt; and &lt;i&gt;, each
/// closed by its &lt;/name&gt;. Tags nest; a blank before the closing bracket is allowed ("&lt;/size &gt;").
/// Anything that is not a well-formed tag, or a closing tag with nothing open, is shown as text.
/// </summary>
public static class RichText
{
    private enum ETag
    {
        NONE = 0,
        BOLD,
        ITALIC,
        SIZE,
        COLOR,
    }

    // Main thread only; cleared at the start of every parse.
    private static readonly List<(float Scale, float Absolute)> _sizes = new();
    /// <summary>
    /// The last entry is the innermost open colour; closing it brings back the one before.
    /// </summary>
    private static readonly List<Color> _colors = new();

    /// <summary>
    /// Fills <paramref name="runs"/> and returns the characters to draw: the source itself when it has no
    /// tags, so plain text allocates nothing.
    /// </summary>
    public static string Parse(string? source, List<TextRun> runs, StringBuilder scratch)
    {
        runs.Clear();
        string text = source ?? "";
        // A tag left unclosed in the previous text would otherwise style this one.
        _sizes.Clear();
        _colors.Clear();
        if (text.IndexOf('<') < 0)
        {
            if (text.Length > 0) runs.Add(new TextRun(0, text.Length, 1f, 0f, false, Color.WHITE, false, false));
            return text;
        }
        scratch.Clear();
        int bold = 0, italic = 0, runStart = 0, i = 0;
        while (i < text.Length)
        {
            char c = text[i];
            // A rejected tag loses only its opening bracket to the copy below; the rest follows
            // character by character, so a real tag further on is still found.
            if (c == '<' && TryReadTag(text, i, out int end, out ETag tag, out bool closing, out float scale, out float absolute, out Color color)
                && (!closing || IsOpen(tag, bold, italic)))
            {
                // Must run before Apply, because the characters gathered so far belong to the old
                // style. For "a", bold on, "bc", bold off, "d", the runs are (0, 1) plain, (1, 2)
                // bold and (3, 1) plain.
                Flush(runs, scratch.Length, ref runStart, bold, italic);
                Apply(tag, closing, scale, absolute, color, ref bold, ref italic);
                i = end + 1;
                continue;
            }
            scratch.Append(c);
            i++;
        }
        Flush(runs, scratch.Length, ref runStart, bold, italic);
        return scratch.ToString();
    }

    /// <summary>
    /// Keeps Apply from removing from an empty stack or counting below zero. Only the tag's own
    /// kind is checked, so bold may close before an italic opened inside it.
    /// </summary>
    private static bool IsOpen(ETag tag, int bold, int italic) => tag switch
    {
        ETag.BOLD => bold > 0,
        ETag.ITALIC => italic > 0,
        ETag.SIZE => _sizes.Count > 0,
        ETag.COLOR => _colors.Count > 0,
        _ => false,
    };

    private static void Apply(ETag tag, bool closing, float scale, float absolute, Color color, ref int bold, ref int italic)
    {
        switch (tag)
        {
            case ETag.BOLD: bold += closing ? -1 : 1; break;
            case ETag.ITALIC: italic += closing ? -1 : 1; break;
            case ETag.SIZE:
                if (closing) _sizes.RemoveAt(_sizes.Count - 1);
                else _sizes.Add((scale, absolute));
                break;
            case ETag.COLOR:
                if (closing) _colors.RemoveAt(_colors.Count - 1);
                else _colors.Add(color);
                break;
        }
    }

    /// <summary>
    /// Nested sizes don't multiply: the innermost wins, so 50% inside 50% gives a scale of 0.5.
    /// </summary>
    private static void Flush(List<TextRun> runs, int length, ref int runStart, int bold, int italic)
    {
        // Adjacent tags add no characters, so no empty run is stored.
        if (length <= runStart) return;
        (float scale, float absolute) = _sizes.Count > 0 ? _sizes[^1] : (1f, 0f);
        // Recorded apart from the colour, so an explicit white differs from no colour tag.
        bool hasColor = _colors.Count > 0;
        Color color = hasColor ? _colors[^1] : Color.WHITE;
        runs.Add(new TextRun(runStart, length - runStart, scale, absolute, hasColor, color, bold > 0, italic > 0));
        runStart = length;
    }

    private static bool TryReadTag(string text, int open, out int end, out ETag tag, out bool closing, out float scale, out float absolute, out Color color)
    {
        tag = ETag.NONE;
        closing = false;
        scale = 1f;
        absolute = 0f;
        color = Color.WHITE;
        end = text.IndexOf('>', open + 1);
        if (end < 0) return false;
        ReadOnlySpan<char> body = text.AsSpan(open + 1, end - open - 1);
        // In "1 < 2" followed by a bold tag, the first bracket would pair with the tag's closing
        // one; refusing it lets the tag be read on its own.
        if (body.IndexOf('<') >= 0) return false;
        body = body.TrimEnd();
        if (body.Length > 0 && body[0] == '/')
        {
            closing = true;
            tag = NameOf(body[1..]);
            return tag != ETag.NONE;
        }
        int eq = body.IndexOf('=');
        if (eq < 0)
        {
            tag = NameOf(body);
            // Size and colour need a value to open.
            return tag is ETag.BOLD or ETag.ITALIC;
        }
        tag = NameOf(body[..eq].TrimEnd());
        ReadOnlySpan<char> value = body[(eq + 1)..].Trim();
        // The length check keeps a lone quote from being sliced to an invalid range.
        if (value.Length >= 2 && (value[0] == '"' || value[0] == '\'') && value[^1] == value[0]) value = value[1..^1];
        // The readers below index the first or last character, so the value can't be empty.
        if (value.Length == 0) return false;
        if (tag == ETag.SIZE) return TryReadSize(value, out scale, out absolute);
        if (tag == ETag.COLOR) return TryReadColor(value, out color);
        return false;
    }

    private static ETag NameOf(ReadOnlySpan<char> name)
    {
        if (name.Equals("b", StringComparison.OrdinalIgnoreCase)) return ETag.BOLD;
        if (name.Equals("i", StringComparison.OrdinalIgnoreCase)) return ETag.ITALIC;
        if (name.Equals("size", StringComparison.OrdinalIgnoreCase)) return ETag.SIZE;
        if (name.Equals("color", StringComparison.OrdinalIgnoreCase) || name.Equals("colour", StringComparison.OrdinalIgnoreCase)) return ETag.COLOR;
        return ETag.NONE;
    }

    /// <summary>
    /// Sets one of the pair and leaves the other neutral: "75%" gives scale 0.75 and absolute 0,
    /// "40" or "40px" gives scale 1 and absolute 40.
    /// </summary>
    private static bool TryReadSize(ReadOnlySpan<char> value, out float scale, out float absolute)
    {
        scale = 1f;
        absolute = 0f;
        bool percent = value[^1] == '%';
        if (percent) value = value[..^1];
        else if (value.EndsWith("px", StringComparison.OrdinalIgnoreCase)) value = value[..^2];
        // The invariant culture keeps the dot as decimal separator on every device. A bare "%" is
        // empty by now and fails to parse.
        if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !float.IsFinite(v) || v <= 0f) return false;
        if (percent) scale = v / 100f;
        else absolute = v;
        return true;
    }

    private static bool TryReadColor(ReadOnlySpan<char> value, out Color color)
    {
        if (value[0] == '#') return Color.TryParseHex(value.ToString(), out color);
        color = Color.WHITE;
        // The cap bounds the stack use whatever the text holds; a value of 17 characters gets a
        // buffer of 16 and is refused.
        Span<char> lower = stackalloc char[Math.Min(value.Length, 16)];
        if (value.Length > lower.Length) return false;
        value.ToLowerInvariant(lower);
        switch (lower)
        {
            case "red": color = Color.RED; return true;
            case "green": color = Color.GREEN; return true;
            case "blue": color = Color.BLUE; return true;
            case "white": color = Color.WHITE; return true;
            case "black": color = Color.BLACK; return true;
            case "yellow": color = Color.YELLOW; return true;
            case "cyan": color = new Color(0f, 1f, 1f); return true;
            case "magenta": color = new Color(1f, 0f, 1f); return true;
            case "grey" or "gray": color = new Color(0.5f, 0.5f, 0.5f); return true;
            case "orange": color = new Color(1f, 0.65f, 0f); return true;
            case "purple": color = new Color(0.5f, 0f, 0.5f); return true;
            case "brown": color = new Color(0.65f, 0.16f, 0.16f); return true;
            case "lime": color = new Color(0.75f, 1f, 0f); return true;
            default: return false;
        }
    }
}
