using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Tilezoo.Platform.Desktop;

/// <summary>
/// Draws world labels with raylib's built-in pixel font. Billboards are projected and drawn flat on
/// the screen at a whole multiple of the font's 10-pixel size, so their pixels stay crisp; labels
/// lying in the world are drawn in 3D and hidden by what stands before them. A label's text is
/// encoded once and again only when it changes, so steady frames allocate nothing.
/// </summary>
internal sealed unsafe class LabelRenderer
{
    private const float BASE_SIZE = 10f;
    private const float MIN_PIXEL_HEIGHT = 4f;

    private static readonly Vector2[] OUTLINE_DIRECTIONS =
    {
        new(-1, -1), new(0, -1), new(1, -1), new(-1, 0), new(1, 0), new(-1, 1), new(0, 1), new(1, 1),
    };

    private readonly Font _font;
    private int[] _order = new int[64];
    private float[] _depths = new float[64];

    public LabelRenderer()
    {
        _font = Raylib.GetFontDefault();
    }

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
            float s = label._size / BASE_SIZE;
            Matrix4x4 m = Matrix4x4.CreateTranslation(-cache._size.X * 0.5f, -cache._size.Y * 0.5f, 0f)
                * Matrix4x4.CreateScale(s, -s, 1f)
                * Matrix4x4.CreateTranslation(label._localOffset)
                * label._pTransform._pLocalToWorld;
            Rlgl.PushMatrix();
            Rlgl.MultMatrixf(Matrix4x4.Transpose(m));
            DrawText(cache, label, Vector2.Zero, 1f, 1f);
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
            if (sp.Z <= camera._nearClip) continue;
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
            float pixels = label._size * focal * screen.Y / (2f * sp.Z);
            if (pixels < MIN_PIXEL_HEIGHT) continue;
            float scale = MathF.Max(1f, MathF.Round(pixels / BASE_SIZE));
            LabelCache cache = CacheOf(label);
            var topLeft = new Vector2(
                MathF.Round(sp.X - (cache._size.X * scale * 0.5f)),
                MathF.Round(screen.Y - sp.Y - (cache._size.Y * scale * 0.5f)));
            DrawText(cache, label, topLeft, scale, scale);
        }
    }

    private void DrawText(LabelCache cache, WorldLabel label, Vector2 topLeft, float scale, float outlineStep)
    {
        float fontSize = BASE_SIZE * scale;
        float spacing = scale;
        fixed (byte* p = cache._utf8)
        {
            int outline = (int)MathF.Round(label._outlineWidth * BASE_SIZE);
            if (outline > 0 && label._outlineColor.A > 0f)
            {
                Raylib_cs.Color oc = SceneRenderer.ToRaylib(label._outlineColor);
                for (int d = 0; d < OUTLINE_DIRECTIONS.Length; d++)
                {
                    Raylib.DrawTextEx(_font, (sbyte*)p, topLeft + (OUTLINE_DIRECTIONS[d] * outline * outlineStep), fontSize, spacing, oc);
                }
            }
            Raylib.DrawTextEx(_font, (sbyte*)p, topLeft, fontSize, spacing, SceneRenderer.ToRaylib(label._color));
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
        if (!ReferenceEquals(cache._text, label._text))
        {
            cache._text = label._text;
            int bytes = Encoding.UTF8.GetByteCount(label._text);
            if (cache._utf8.Length < bytes + 1) cache._utf8 = new byte[bytes + 1];
            Encoding.UTF8.GetBytes(label._text, cache._utf8);
            cache._utf8[bytes] = 0;
            fixed (byte* p = cache._utf8) cache._size = Raylib.MeasureTextEx(_font, (sbyte*)p, BASE_SIZE, 1f);
        }
        return cache;
    }

    private sealed class LabelCache(WorldLabel owner)
    {
        public readonly WorldLabel _owner = owner;
        public string? _text;
        public byte[] _utf8 = new byte[32];
        public Vector2 _size;
    }
}
