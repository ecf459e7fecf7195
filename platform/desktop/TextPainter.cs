using System.Numerics;

namespace Tilezoo.Platform.Desktop;

/// <summary>How a line of text is coloured: run colours (or the base colour), times a tint and an alpha, or one colour for all (outlines).</summary>
internal readonly record struct TextPaint(Color _pBase, Color _pTint, float _pAlpha, bool _pOverride = false, Color _pOverrideColor = default);

/// <summary>
/// Draws lines of rich text character by character: each run at its own size and colour, bold from the
/// bold face, characters of one line sharing a baseline. Coordinates are y down from the line's top, in
/// whatever units the caller's matrix sets up (screen pixels, canvas units or world units). Allocates nothing.
/// </summary>
internal sealed class TextPainter(UiFont font)
{
    // Where the baseline sits in a glyph's line box, as a share of the font size (from its top).
    private const float BASELINE = 0.9f;

    /// <summary>A run's size: its share of <paramref name="scaleBase"/>, or its absolute size times <paramref name="absoluteFactor"/>.</summary>
    public static float SizeOf(in TextRun run, float scaleBase, float absoluteFactor) =>
        run._pAbsoluteSize > 0f ? run._pAbsoluteSize * absoluteFactor : run._pSizeScale * scaleBase;

    /// <summary>The width of a stretch of the display text and the largest size in it.</summary>
    public float MeasureLine(ReadOnlySpan<char> s, int start, int length, IReadOnlyList<TextRun> runs, float scaleBase, float absoluteFactor, out float maxSize)
    {
        float width = 0f;
        maxSize = 0f;
        int r = 0;
        for (int i = start; i < start + length && i < s.Length; i++)
        {
            while (r < runs.Count - 1 && i >= runs[r]._pEnd) r++;
            bool hasRun = runs.Count > 0;
            float size = hasRun ? SizeOf(runs[r], scaleBase, absoluteFactor) : scaleBase;
            width += font.Advance(s[i], size, hasRun && runs[r]._pBold);
            maxSize = MathF.Max(maxSize, size);
        }
        if (maxSize <= 0f) maxSize = scaleBase;
        return width;
    }

    /// <summary>Draws a stretch of the display text from <paramref name="x"/> on a line whose top is <paramref name="lineTop"/>.</summary>
    public void DrawLine(ReadOnlySpan<char> s, int start, int length, IReadOnlyList<TextRun> runs, float scaleBase, float absoluteFactor,
        float x, float lineTop, float lineHeight, float lineMaxSize, in TextPaint paint)
    {
        float baseline = lineTop + ((lineHeight - (lineMaxSize * UiFont.LINE_HEIGHT)) * 0.5f) + (lineMaxSize * BASELINE);
        Color tint = paint._pTint;
        int r = 0;
        for (int i = start; i < start + length && i < s.Length; i++)
        {
            while (r < runs.Count - 1 && i >= runs[r]._pEnd) r++;
            bool hasRun = runs.Count > 0;
            float size = hasRun ? SizeOf(runs[r], scaleBase, absoluteFactor) : scaleBase;
            bool bold = hasRun && runs[r]._pBold;
            char c = s[i];
            if (size > 0f && float.IsFinite(size))
            {
                Color col = paint._pOverride ? paint._pOverrideColor : hasRun ? runs[r].ResolveColor(paint._pBase) : paint._pBase;
                var drawn = new Color(col.R * tint.R, col.G * tint.G, col.B * tint.B, col.A * tint.A * paint._pAlpha);
                if (drawn.A > 0f) font.Draw(c, new Vector2(x, baseline - (size * BASELINE)), size, bold, SceneRenderer.ToRaylib(drawn));
            }
            x += font.Advance(c, size, bold);
        }
    }
}
