using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Tilezoo.Platform.Desktop;

/// <summary>
/// Draws world labels with the UI's font and rich text (size and colour tags, bold), one line per
/// line break. Billboards are projected and drawn flat on the screen over the scene; labels lying in
/// the world are drawn in 3D and hidden by what stands before them. A label's text is parsed and
/// measured once and again only when it changes, so steady frames allocate nothing. Absolute sizes
/// in a label's tags are in the label's own units (world units, like its size).
/// </summary>
internal sealed class LabelRenderer(TextPainter painter)
{
    private const float MIN_PIXEL_HEIGHT = 4f;
    private const int MAX_LINES = 8;

    // Four diagonal copies read as an outline; eight cost twice the fill under software GL for little more.
    private static readonly Vector2[] OUTLINE_DIRECTIONS =
    {
        new(-0.8f, -0.8f), new(0.8f, -0.8f), new(-0.8f, 0.8f), new(0.8f, 0.8f),
    };

    private int[] _order = new int[64];
    private float[] _depths = new float[64];

    /// <summary>Labels that lie in the world; call inside the 3D pass with the view set.</summary>
    public void DrawInWorld(IReadOnlyList<WorldLabel> labels)
    {
        bool any = false;
        for (int i = 0; i < labels.Count; i++)
        {
            WorldLabel label = labels[i];
            if (label._billboard || !IsDrawable(label)) continue;
            if (!any)
            {
                // Outline and text lie in one plane: the later one must win, so no depth writes.
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableBackfaceCulling();
                Rlgl.DisableDepthMask();
                any = true;
            }
            LabelCache cache = CacheOf(label);
            Matrix4x4 m = Matrix4x4.CreateTranslation(-cache._width * 0.5f, -cache._height * 0.5f, 0f)
                * Matrix4x4.CreateScale(1f, -1f, 1f)
                * Matrix4x4.CreateTranslation(label._localOffset)
                * label._pTransform._pLocalToWorld;
            if (!float.IsFinite(m.M41) || !float.IsFinite(m.M42) || !float.IsFinite(m.M43)) continue;
            Rlgl.PushMatrix();
            Rlgl.MultMatrixf(Matrix4x4.Transpose(m));
            DrawText(cache, label, Vector2.Zero, 1f);
            Rlgl.PopMatrix();
        }
        if (!any) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>Billboard labels over the finished scene; call in 2D, after the 3D pass.</summary>
    public void DrawBillboards(IReadOnlyList<WorldLabel> labels, Camera camera, Vector2 screen)
    {
        int n = 0;
        for (int i = 0; i < labels.Count; i++)
        {
            WorldLabel label = labels[i];
            if (!label._billboard || !IsDrawable(label)) continue;
            Vector3 sp = camera.WorldToScreenPoint(label._pAnchor);
            if (!(sp.Z > camera._nearClip) || !float.IsFinite(sp.X) || !float.IsFinite(sp.Y)) continue;
            if (n == _order.Length)
            {
                Array.Resize(ref _order, n * 2);
                Array.Resize(ref _depths, n * 2);
            }
            _order[n] = i;
            _depths[n] = -sp.Z;
            n++;
        }
        if (n == 0) return;
        // Far ones first, so nearer labels cover them.
        Array.Sort(_depths, _order, 0, n);
        float focal = 1f / MathF.Tan(camera._fieldOfView * MathUtil.DEG2RAD * 0.5f);
        for (int j = 0; j < n; j++)
        {
            WorldLabel label = labels[_order[j]];
            Vector3 sp = camera.WorldToScreenPoint(label._pAnchor);
            float pixels = MathF.Round(label._size * focal * screen.Y / (2f * sp.Z));
            if (pixels < MIN_PIXEL_HEIGHT) continue;
            LabelCache cache = CacheOf(label);
            float k = pixels / label._size;
            var topLeft = new Vector2(
                MathF.Round(sp.X - (cache._width * k * 0.5f)),
                MathF.Round(screen.Y - sp.Y - (cache._height * k * 0.5f)));
            DrawText(cache, label, topLeft, k);
        }
    }

    /// <summary>Draws the cached lines scaled by <paramref name="k"/> (label units to drawing units) from a top-left corner.</summary>
    private void DrawText(LabelCache cache, WorldLabel label, Vector2 topLeft, float k)
    {
        float size = label._size * k;
        int outline = label._outlineWidth > 0f && label._outlineColor.A > 0f ? OUTLINE_DIRECTIONS.Length : 0;
        float step = label._outlineWidth * size;
        for (int pass = 0; pass <= outline; pass++)
        {
            bool isOutline = pass < outline;
            Vector2 shift = isOutline ? OUTLINE_DIRECTIONS[pass] * step : Vector2.Zero;
            var paint = new TextPaint(label._color, Color.WHITE, 1f, isOutline, label._outlineColor);
            float y = topLeft.Y + shift.Y;
            for (int l = 0; l < cache._lineCount; l++)
            {
                ref LineInfo line = ref cache._lines[l];
                float x = topLeft.X + shift.X + ((cache._width - line._width) * k * 0.5f);
                float height = line._maxSize * k * UiFont.LINE_HEIGHT;
                painter.DrawLine(cache._display, line._start, line._length, cache._runs, size, k, x, y, height, line._maxSize * k, paint);
                y += height;
            }
        }
    }

    private static bool IsDrawable(WorldLabel label) =>
        label._visible && !string.IsNullOrEmpty(label._text) && label._size > 0f && float.IsFinite(label._size) && label._color.A > 0f;

    private LabelCache CacheOf(WorldLabel label)
    {
        // A clone starts with its template's cache; it gets one of its own.
        if (label._rendererData is not LabelCache cache || !ReferenceEquals(cache._owner, label))
        {
            cache = new LabelCache(label);
            label._rendererData = cache;
        }
        if (!ReferenceEquals(cache._text, label._text) || cache._measuredSize != label._size)
        {
            cache._text = label._text;
            cache._measuredSize = label._size;
            cache._display = RichText.Parse(label._text, cache._runs, cache._scratch);
            Measure(cache, label._size);
        }
        return cache;
    }

    private void Measure(LabelCache cache, float size)
    {
        string s = cache._display;
        cache._lineCount = 0;
        cache._width = 0f;
        cache._height = 0f;
        int start = 0;
        for (int i = 0; i <= s.Length && cache._lineCount < MAX_LINES; i++)
        {
            if (i < s.Length && s[i] != '\n') continue;
            float w = painter.MeasureLine(s, start, i - start, cache._runs, size, 1f, out float max);
            cache._lines[cache._lineCount++] = new LineInfo { _start = start, _length = i - start, _width = w, _maxSize = max };
            cache._width = MathF.Max(cache._width, w);
            cache._height += max * UiFont.LINE_HEIGHT;
            start = i + 1;
        }
    }

    private struct LineInfo
    {
        public int _start;
        public int _length;
        public float _width;
        public float _maxSize;
    }

    private sealed class LabelCache(WorldLabel owner)
    {
        public readonly WorldLabel _owner = owner;
        public readonly List<TextRun> _runs = new();
        public readonly StringBuilder _scratch = new();
        public readonly LineInfo[] _lines = new LineInfo[MAX_LINES];
        public string? _text;
        public string _display = "";
        public float _measuredSize = float.NaN;
        public int _lineCount;
        public float _width;
        public float _height;
    }
}
