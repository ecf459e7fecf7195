using System.Numerics;
using Raylib_cs;

namespace Tilezoo.Platform.Desktop;

/// <summary>
/// The one typeface of the UI and the world labels: a sans-serif from the machine's fonts (regular and,
/// where there is one, bold), rasterised once into a mipmapped atlas so large and small text both stay
/// smooth. Without any of the fonts it falls back to raylib's built-in pixel font and says so once.
/// Advances are copied into managed tables, so measuring and drawing a character allocates nothing
/// and layout (<see cref="FontMeasurer"/>) agrees with what is drawn.
/// </summary>
internal sealed class UiFont : IDisposable
{
    /// <summary>Pixel height the glyphs are rasterised at; mipmaps cover smaller sizes.</summary>
    public const int ATLAS_SIZE = 64;

    /// <summary>A line is this many font sizes tall; glyphs sit centred in the extra room.</summary>
    public const float LINE_HEIGHT = 1.2f;

    private const string LOG_TAG = "[UiFont] ";

    private static readonly string[] REGULAR_CANDIDATES =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/droid/DroidSans.ttf",
        "/usr/share/fonts/truetype/freefont/FreeSans.ttf",
    };

    private static readonly string[] BOLD_CANDIDATES =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "/usr/share/fonts/truetype/droid/DroidSans-Bold.ttf",
        "/usr/share/fonts/truetype/freefont/FreeSansBold.ttf",
    };

    private readonly Face _regular;
    private readonly Face? _bold;

    private static readonly Lock _prepareLock = new();
    private static Task<(Raster? Regular, Raster? Bold)>? _prepared;

    /// <summary>
    /// Starts rasterising the faces' glyphs on other threads (no GL needed), so it runs while the window opens;
    /// the next <see cref="UiFont"/> made takes the result and only uploads the atlases. A second call before
    /// that does nothing.
    /// </summary>
    public static void Prepare()
    {
        lock (_prepareLock) _prepared ??= Task.Run(RasterizeBoth);
    }

    public UiFont()
    {
        Task<(Raster? Regular, Raster? Bold)>? prepared;
        lock (_prepareLock)
        {
            prepared = _prepared;
            _prepared = null;
        }
        (Raster? regular, Raster? bold) = prepared != null ? prepared.GetAwaiter().GetResult() : RasterizeBoth();
        _regular = Face.Upload(regular) ?? Face.Default();
        _bold = _regular._pIsDefault ? null : Face.Upload(bold);
        if (_regular._pIsDefault) bold?.Free();
        if (_regular._pIsDefault) Log.Warning(LOG_TAG + "No TrueType sans font found on this machine; text uses the built-in pixel font");
        else Log.Info(LOG_TAG + "Text font: " + _regular._pPath + (_bold != null ? ", bold: " + _bold._pPath : ""));
    }

    /// <summary>Whether a real bold face is loaded (otherwise bold is drawn twice, slightly apart).</summary>
    public bool _pHasBold => _bold != null;

    /// <summary>Horizontal advance of a character at a font size, in the same units as the size.</summary>
    public float Advance(char c, float fontSize, bool bold)
    {
        Face face = bold && _bold != null ? _bold : _regular;
        float a = face.Advance(c) * fontSize / face._pBaseSize;
        // The drawn stand-in for bold is a second pass a little to the right: one hair wider.
        if (bold && _bold == null) a += fontSize * 0.04f;
        return a;
    }

    /// <summary>Draws one character with its top-left at <paramref name="topLeft"/> (y down), <paramref name="fontSize"/> tall.</summary>
    public void Draw(char c, Vector2 topLeft, float fontSize, bool bold, Raylib_cs.Color color)
    {
        if (c == ' ' || c == '\n' || c == '\t') return;
        Face face = bold && _bold != null ? _bold : _regular;
        // A TrueType atlas is its line box; centre it in our taller line.
        var at = new Vector2(topLeft.X, topLeft.Y + (fontSize * (LINE_HEIGHT - 1f) * 0.5f));
        Raylib.DrawTextCodepoint(face._pFont, c, at, fontSize, color);
        if (bold && _bold == null) Raylib.DrawTextCodepoint(face._pFont, c, at + new Vector2(fontSize * 0.04f, 0f), fontSize, color);
    }

    public void Dispose()
    {
        _regular.Dispose();
        _bold?.Dispose();
    }

    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        // A few signs the game's texts use.
        list.AddRange(new[] { 0x2022, 0x2026, 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2665, 0x2713 });
        return list.ToArray();
    }

    // What raylib's LoadFontEx does, split at the GL upload: the glyphs and their atlas in raylib's memory.
    private const int GLYPH_PADDING = 4;

    private static (Raster? Regular, Raster? Bold) RasterizeBoth()
    {
        int[] codepoints = Codepoints();
        Task<Raster?> bold = Task.Run(() => Raster.Make(BOLD_CANDIDATES, codepoints));
        Raster? regular = Raster.Make(REGULAR_CANDIDATES, codepoints);
        return (regular, bold.GetAwaiter().GetResult());
    }

    /// <summary>A face's glyphs and atlas, rasterised without the GL context; <see cref="Face.Upload"/> takes them over.</summary>
    private sealed unsafe class Raster
    {
        public string _path = "";
        public GlyphInfo* _glyphs;
        public Rectangle* _recs;
        public int _count;
        public Raylib_cs.Image _atlas;

        /// <summary>The first candidate file that rasterises; none when none does.</summary>
        public static Raster? Make(string[] candidates, int[] codepoints)
        {
            for (int i = 0; i < candidates.Length; i++)
            {
                if (!File.Exists(candidates[i])) continue;
                byte[] data;
                try
                {
                    data = File.ReadAllBytes(candidates[i]);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    continue;
                }
                fixed (byte* file = data)
                fixed (int* points = codepoints)
                {
                    GlyphInfo* glyphs = Raylib.LoadFontData(file, data.Length, ATLAS_SIZE, points, codepoints.Length, FontType.Default);
                    if (glyphs == null) continue;
                    Rectangle* recs = null;
                    Raylib_cs.Image atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, ATLAS_SIZE, GLYPH_PADDING, 0);
                    if (recs == null || atlas.Data == null)
                    {
                        Raylib.UnloadFontData(glyphs, codepoints.Length);
                        if (atlas.Data != null) Raylib.UnloadImage(atlas);
                        continue;
                    }
                    AddMipmaps(ref atlas);
                    return new Raster { _path = candidates[i], _glyphs = glyphs, _recs = recs, _count = codepoints.Length, _atlas = atlas };
                }
            }
            return null;
        }

        /// <summary>
        /// The atlas's mip chain, made here with the 2×2 box filter GL's own generation uses: on a software GL the
        /// first glGenerateMipmap of the process cost some 60 ms on the main thread. Left to GL (false) for a
        /// format other than raylib's grey-alpha atlas.
        /// </summary>
        private static bool AddMipmaps(ref Raylib_cs.Image atlas)
        {
            const int BYTES = 2;
            if (atlas.Format != PixelFormat.UncompressedGrayAlpha || atlas.Mipmaps != 1 || atlas.Width < 1 || atlas.Height < 1) return false;
            int levels = 1;
            long total = (long)atlas.Width * atlas.Height * BYTES;
            for (int w = atlas.Width, h = atlas.Height; w > 1 || h > 1; levels++)
            {
                w = Math.Max(1, w / 2);
                h = Math.Max(1, h / 2);
                total += (long)w * h * BYTES;
            }
            if (total > uint.MaxValue) return false;
            byte* data = (byte*)Raylib.MemAlloc((uint)total);
            if (data == null) return false;
            long top = (long)atlas.Width * atlas.Height * BYTES;
            Buffer.MemoryCopy(atlas.Data, data, total, top);
            byte* src = data;
            byte* dst = data + top;
            int sw = atlas.Width, sh = atlas.Height;
            for (int level = 1; level < levels; level++)
            {
                int dw = Math.Max(1, sw / 2), dh = Math.Max(1, sh / 2);
                for (int y = 0; y < dh; y++)
                {
                    int y0 = Math.Min(2 * y, sh - 1) * sw, y1 = Math.Min((2 * y) + 1, sh - 1) * sw;
                    for (int x = 0; x < dw; x++)
                    {
                        int x0 = Math.Min(2 * x, sw - 1), x1 = Math.Min((2 * x) + 1, sw - 1);
                        for (int c = 0; c < BYTES; c++)
                        {
                            int sum = src[((y0 + x0) * BYTES) + c] + src[((y0 + x1) * BYTES) + c] + src[((y1 + x0) * BYTES) + c] + src[((y1 + x1) * BYTES) + c];
                            dst[(((y * dw) + x) * BYTES) + c] = (byte)((sum + 2) >> 2);
                        }
                    }
                }
                src = dst;
                dst += (long)dw * dh * BYTES;
                sw = dw;
                sh = dh;
            }
            Raylib.MemFree(atlas.Data);
            atlas.Data = data;
            atlas.Mipmaps = levels;
            return true;
        }

        /// <summary>Gives the memory back when no face takes it.</summary>
        public void Free()
        {
            Raylib.UnloadFontData(_glyphs, _count);
            Raylib.MemFree(_recs);
            Raylib.UnloadImage(_atlas);
        }
    }

    /// <summary>One loaded font file and its advances.</summary>
    private sealed unsafe class Face : IDisposable
    {
        private readonly float[] _latin = new float[256];
        private readonly Dictionary<char, float> _others = new();
        private readonly float _fallback;

        private Face(Font font, string path, bool isDefault)
        {
            _pFont = font;
            _pPath = path;
            _pIsDefault = isDefault;
            _pBaseSize = Math.Max(font.BaseSize, 1);
            for (int i = 0; i < font.GlyphCount; i++)
            {
                GlyphInfo g = font.Glyphs[i];
                float advance = g.AdvanceX != 0 ? g.AdvanceX : font.Recs[i].Width;
                // The pixel font's advances leave no gap; raylib adds a pixel of spacing when it draws it.
                if (isDefault) advance += 1f;
                if (g.Value is >= 0 and < 256) _latin[g.Value] = advance;
                else if (g.Value < char.MaxValue) _others[(char)g.Value] = advance;
            }
            _fallback = _latin['?'] > 0f ? _latin['?'] : _pBaseSize * 0.5f;
        }

        public Font _pFont { get; }

        public string _pPath { get; }

        public bool _pIsDefault { get; }

        public int _pBaseSize { get; }

        /// <summary>The face of <paramref name="raster"/> with its atlas uploaded (needs the GL context); none without one.</summary>
        public static Face? Upload(Raster? raster)
        {
            if (raster == null) return null;
            Texture2D tex = Raylib.LoadTextureFromImage(raster._atlas);
            Raylib.UnloadImage(raster._atlas);
            var font = new Font
            {
                BaseSize = ATLAS_SIZE,
                GlyphCount = raster._count,
                GlyphPadding = GLYPH_PADDING,
                Texture = tex,
                Recs = raster._recs,
                Glyphs = raster._glyphs,
            };
            if (!Raylib.IsFontValid(font))
            {
                Raylib.UnloadFont(font);
                return null;
            }
            if (tex.Mipmaps <= 1) Raylib.GenTextureMipmaps(ref tex);
            Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
            font.Texture = tex;
            return new Face(font, raster._path, false);
        }

        public static Face Default() => new(Raylib.GetFontDefault(), "(built-in)", true);

        public float Advance(char c)
        {
            float a = c < 256 ? _latin[c] : _others.TryGetValue(c, out float v) ? v : 0f;
            return a > 0f || c == ' ' ? a : _fallback;
        }

        public void Dispose()
        {
            // The built-in font belongs to raylib.
            if (!_pIsDefault) Raylib.UnloadFont(_pFont);
        }
    }
}
