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

    public UiFont()
    {
        int[] codepoints = Codepoints();
        _regular = Face.Load(REGULAR_CANDIDATES, codepoints) ?? Face.Default();
        _bold = _regular._pIsDefault ? null : Face.Load(BOLD_CANDIDATES, codepoints);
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

        public static Face? Load(string[] candidates, int[] codepoints)
        {
            for (int i = 0; i < candidates.Length; i++)
            {
                if (!File.Exists(candidates[i])) continue;
                Font font = Raylib.LoadFontEx(candidates[i], ATLAS_SIZE, codepoints, codepoints.Length);
                if (!Raylib.IsFontValid(font) || font.GlyphCount == 0) continue;
                Texture2D tex = font.Texture;
                Raylib.GenTextureMipmaps(ref tex);
                Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
                font.Texture = tex;
                return new Face(font, candidates[i], false);
            }
            return null;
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
