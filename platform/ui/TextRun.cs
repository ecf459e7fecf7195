namespace Tilezoo.Platform;

/// <summary>
/// A stretch of a text's display characters drawn one way. Sizes are either a fraction of the text's
/// font size or an absolute size in canvas units; a run without its own colour uses the text's colour,
/// so changing the text's size or colour needs no new parse.
/// </summary>
public readonly record struct TextRun(int _pStart, int _pLength, float _pSizeScale, float _pAbsoluteSize, bool _pHasColor, Color _pColor, bool _pBold, bool _pItalic)
{
    public int _pEnd => _pStart + _pLength;

    /// <summary>The size in canvas units for a text whose font size is <paramref name="fontSize"/>.</summary>
    public float ResolveSize(float fontSize) => _pAbsoluteSize > 0f ? _pAbsoluteSize : fontSize * _pSizeScale;

    public Color ResolveColor(Color textColor) => _pHasColor ? _pColor : textColor;
}
