using System.Globalization;
using System.Numerics;
using System.Text;

namespace Tilezoo.Platform;

/// <summary>
/// A text element. Rich-text tags are parsed into runs once per change of the text; lines are wrapped
/// (and the size chosen, with best fit) once per change of text, size or rect, so an unchanged text costs
/// nothing per frame. Sizes are canvas units; multiply by <see cref="Graphic._pPixelsPerUnit"/> for pixels.
/// A number shown with <see cref="SetNumber"/> is written into a buffer of the text's own, so a counter
/// that changes every frame allocates nothing; the renderer draws <see cref="_pDisplayChars"/>.
/// </summary>
public sealed class Text : Graphic
{
    public enum EAlignment
    {
        UPPER_LEFT = 0,
        UPPER_CENTER,
        UPPER_RIGHT,
        MIDDLE_LEFT,
        MIDDLE_CENTER,
        MIDDLE_RIGHT,
        LOWER_LEFT,
        LOWER_CENTER,
        LOWER_RIGHT,
    }

    private const string LOG_TAG = "[Text] ";

    // Stands in _text while a number is shown: set by SetNumber, replaced by any text assigned after it.
    private static readonly string NUMBER_SOURCE = new('#', 1);

    /// <summary>The text with its tags. While a number is shown (<see cref="SetNumber"/>) this holds a marker: read <see cref="_pText"/>.</summary>
    public string _text = "";

    public float _fontSize = 36f;

    public EAlignment _alignment = EAlignment.MIDDLE_CENTER;

    /// <summary>Break lines at blanks to stay inside the rect's width; false lets lines run over.</summary>
    public bool _wrap = true;

    /// <summary>Pick the largest size between the two bounds at which the text fits the rect.</summary>
    public bool _bestFit;

    public float _bestFitMinSize = 10f;

    public float _bestFitMaxSize = 72f;

    public bool _richText = true;

    /// <summary>Multiplies the line height.</summary>
    public float _lineSpacing = 1f;

    private List<TextRun> _runs = new();
    private List<TextLine> _lines = new();
    private StringBuilder? _scratch;
    private string? _parsedSource;
    private bool _parsedRich;
    private string _display = "";
    // The number shown and its digits (an int has at most 11 characters with its sign).
    private int _number;
    private readonly char[] _digits = new char[11];
    private int _digitCount;
    private int _parsedNumber;
    private string? _numberText;
    // Counts changes of the display characters, so layout notices a new number as it notices a new string.
    private int _displayVersion;
    private float _sizeUsed;
    private bool _reportedBadSize;
    // What the lines were laid out for.
    private int _laidVersion = -1;
    private float _laidFontSize, _laidMin, _laidMax, _laidSpacing;
    private bool _laidWrap, _laidBestFit;
    private Vector2 _laidRect;
    private ITextMeasurer? _laidMeasurer;

    /// <summary>The text as set; while a number is shown, that number as text (made when asked for).</summary>
    public string _pText
    {
        get => _pShowsNumber ? NumberText() : _text;
        set => _text = value ?? "";
    }

    /// <summary>Whether the text shows the number of the last <see cref="SetNumber"/> (no text assigned since).</summary>
    public bool _pShowsNumber => ReferenceEquals(_text, NUMBER_SOURCE);

    /// <summary>The number shown, while <see cref="_pShowsNumber"/>.</summary>
    public int _pNumber => _number;

    /// <summary>
    /// Shows <paramref name="value"/> in invariant digits, plain (no tags), without making a string: for
    /// counters that change often. Assigning a text afterwards shows that text again.
    /// </summary>
    public void SetNumber(int value)
    {
        _number = value;
        _text = NUMBER_SOURCE;
    }

    /// <summary>The characters drawn: the text without its tags. While a number is shown this makes a string; draw from <see cref="_pDisplayChars"/>.</summary>
    public string _pDisplayText
    {
        get
        {
            Parse();
            return _pShowsNumber ? NumberText() : _display;
        }
    }

    /// <summary>The characters drawn, read without making a string; valid until the text changes.</summary>
    public ReadOnlySpan<char> _pDisplayChars
    {
        get
        {
            Parse();
            return _pShowsNumber ? _digits.AsSpan(0, _digitCount) : _display.AsSpan();
        }
    }

    /// <summary>Runs over <see cref="_pDisplayText"/>, in order.</summary>
    public IReadOnlyList<TextRun> _pRuns
    {
        get
        {
            Parse();
            return _runs;
        }
    }

    /// <summary>Lines over <see cref="_pDisplayText"/>, top first.</summary>
    public IReadOnlyList<TextLine> _pLines
    {
        get
        {
            Layout();
            return _lines;
        }
    }

    /// <summary>The font size drawn: <see cref="_fontSize"/>, or what best fit chose.</summary>
    public float _pFontSizeUsed
    {
        get
        {
            Layout();
            return _sizeUsed;
        }
    }

    /// <summary>Run sizes are resolved against the font size used (best fit scales tagged sizes too).</summary>
    public float ResolveRunSize(in TextRun run)
    {
        float used = _pFontSizeUsed;
        float authored = ValidFontSize();
        return run.ResolveSize(authored) * (used / authored);
    }

    /// <summary>The total height of the laid-out lines in canvas units.</summary>
    public float _pPreferredHeight
    {
        get
        {
            Layout();
            float h = 0f;
            for (int i = 0; i < _lines.Count; i++) h += _lines[i]._pHeight;
            return h;
        }
    }

    private string NumberText()
    {
        Parse();
        return _numberText ??= new string(_digits, 0, _digitCount);
    }

    private void Parse()
    {
        string source = _text ?? "";
        if (ReferenceEquals(source, NUMBER_SOURCE))
        {
            ParseNumber();
            return;
        }
        if (ReferenceEquals(source, _parsedSource) && _parsedRich == _richText) return;
        // Back from a number, the runs and display are the number's: parse whatever the text is.
        bool fromNumber = ReferenceEquals(_parsedSource, NUMBER_SOURCE);
        if (fromNumber || !(_parsedRich == _richText && string.Equals(source, _parsedSource, StringComparison.Ordinal)))
        {
            _displayVersion++;
            if (_richText)
            {
                _display = RichText.Parse(source, _runs, _scratch ??= new StringBuilder());
            }
            else
            {
                _runs.Clear();
                if (source.Length > 0) _runs.Add(new TextRun(0, source.Length, 1f, 0f, false, Color.WHITE, false, false));
                _display = source;
            }
        }
        _parsedSource = source;
        _parsedRich = _richText;
    }

    private void ParseNumber()
    {
        if (ReferenceEquals(_parsedSource, NUMBER_SOURCE) && _parsedNumber == _number) return;
        _number.TryFormat(_digits, out _digitCount, default, CultureInfo.InvariantCulture);
        _runs.Clear();
        _runs.Add(new TextRun(0, _digitCount, 1f, 0f, false, Color.WHITE, false, false));
        _parsedSource = NUMBER_SOURCE;
        _parsedNumber = _number;
        _numberText = null;
        _displayVersion++;
    }

    private void Layout()
    {
        Parse();
        Vector2 rect = _pRectTransform._pSize;
        ITextMeasurer measurer = TextMetrics._pMeasurer;
        if (_laidVersion == _displayVersion && _laidFontSize == _fontSize && _laidWrap == _wrap && _laidBestFit == _bestFit
            && _laidMin == _bestFitMinSize && _laidMax == _bestFitMaxSize && _laidSpacing == _lineSpacing && _laidRect == rect
            && ReferenceEquals(_laidMeasurer, measurer))
        {
            return;
        }
        _laidVersion = _displayVersion;
        _laidFontSize = _fontSize;
        _laidWrap = _wrap;
        _laidBestFit = _bestFit;
        _laidMin = _bestFitMinSize;
        _laidMax = _bestFitMaxSize;
        _laidSpacing = _lineSpacing;
        _laidRect = rect;
        _laidMeasurer = measurer;

        float authored = ValidFontSize();
        if (!_bestFit)
        {
            _sizeUsed = authored;
            BreakLines(authored, authored, rect.X, measurer);
            return;
        }
        float lo = MathF.Max(1f, MathF.Floor(float.IsFinite(_bestFitMinSize) ? _bestFitMinSize : 1f));
        float hi = MathF.Max(lo, MathF.Floor(float.IsFinite(_bestFitMaxSize) ? _bestFitMaxSize : lo));
        // Largest whole size that fits; the smallest when nothing does.
        float best = lo;
        while (lo <= hi)
        {
            float mid = MathF.Floor((lo + hi) * 0.5f);
            if (Fits(BreakLines(mid, authored, rect.X, measurer), rect))
            {
                best = mid;
                lo = mid + 1f;
            }
            else
            {
                hi = mid - 1f;
            }
        }
        _sizeUsed = best;
        BreakLines(best, authored, rect.X, measurer);
    }

    private bool Fits(float height, Vector2 rect)
    {
        if (height > rect.Y + 1e-3f) return false;
        for (int i = 0; i < _lines.Count; i++)
        {
            if (_lines[i]._pWidth > rect.X + 1e-3f) return false;
        }
        return true;
    }

    /// <summary>Greedy wrapping at blanks (a word wider than the line breaks where it must); returns the total height.</summary>
    private float BreakLines(float size, float authored, float width, ITextMeasurer measurer)
    {
        _lines.Clear();
        ReadOnlySpan<char> s = _pShowsNumber ? _digits.AsSpan(0, _digitCount) : _display.AsSpan();
        float factor = size / authored;
        float spacing = float.IsFinite(_lineSpacing) && _lineSpacing > 0f ? _lineSpacing : 1f;
        int runIndex = 0, lineStart = 0, lastBlank = -1;
        float lineWidth = 0f, widthAfterBlank = 0f, lineMax = 0f, maxAfterBlank = 0f, total = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            while (runIndex < _runs.Count - 1 && i >= _runs[runIndex]._pEnd) runIndex++;
            TextRun run = _runs.Count > 0 ? _runs[runIndex] : default;
            float charSize = (_runs.Count > 0 ? run.ResolveSize(authored) : authored) * factor;
            char c = s[i];
            if (c == '\n')
            {
                total += AddLine(lineStart, i - lineStart, lineWidth, MathF.Max(lineMax, charSize), measurer, spacing);
                lineStart = i + 1;
                lineWidth = widthAfterBlank = lineMax = maxAfterBlank = 0f;
                lastBlank = -1;
                continue;
            }
            float w = measurer.GetCharWidth(c, charSize, run._pBold);
            if (_wrap && i > lineStart && lineWidth + w > width && c != ' ')
            {
                if (lastBlank >= lineStart)
                {
                    total += AddLine(lineStart, lastBlank - lineStart, lineWidth - widthAfterBlank - BlankWidth(lastBlank, authored, factor, measurer), lineMax, measurer, spacing);
                    lineStart = lastBlank + 1;
                    lineWidth = widthAfterBlank;
                    lineMax = maxAfterBlank;
                }
                else
                {
                    total += AddLine(lineStart, i - lineStart, lineWidth, lineMax, measurer, spacing);
                    lineStart = i;
                    lineWidth = lineMax = 0f;
                }
                lastBlank = -1;
                widthAfterBlank = maxAfterBlank = 0f;
            }
            lineWidth += w;
            lineMax = MathF.Max(lineMax, charSize);
            if (c == ' ')
            {
                lastBlank = i;
                widthAfterBlank = maxAfterBlank = 0f;
            }
            else
            {
                widthAfterBlank += w;
                maxAfterBlank = MathF.Max(maxAfterBlank, charSize);
            }
        }
        if (s.Length > lineStart || s.Length == 0 || s[^1] == '\n')
        {
            total += AddLine(lineStart, s.Length - lineStart, lineWidth, lineMax > 0f ? lineMax : size, measurer, spacing);
        }
        return total;
    }

    private float BlankWidth(int index, float authored, float factor, ITextMeasurer measurer)
    {
        for (int r = 0; r < _runs.Count; r++)
        {
            if (index < _runs[r]._pEnd) return measurer.GetCharWidth(' ', _runs[r].ResolveSize(authored) * factor, _runs[r]._pBold);
        }
        return measurer.GetCharWidth(' ', authored * factor, false);
    }

    private float AddLine(int start, int length, float width, float maxSize, ITextMeasurer measurer, float spacing)
    {
        float height = measurer.GetLineHeight(maxSize) * spacing;
        _lines.Add(new TextLine(start, length, width, height));
        return height;
    }

    private float ValidFontSize()
    {
        if (float.IsFinite(_fontSize) && _fontSize > 0f) return _fontSize;
        if (!_reportedBadSize) Log.Error(LOG_TAG + "Font size " + _fontSize + " of '" + _pName + "' is unusable; drawing at 36");
        _reportedBadSize = true;
        return 36f;
    }
}
