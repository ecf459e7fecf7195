using System.Numerics;
using Raylib_cs;

namespace Tilezoo.Platform.Desktop;

/// <summary>
/// Draws the UI canvases in the order the UI's layout pass left them: world-space canvases inside the
/// 3D pass (hidden by what stands before them), then the overlay canvases by sorting order over the
/// finished scene. Every element is drawn in its own rect's units under its transform's matrix, so
/// scaled, moved and rotated elements (tweens) need nothing special. Images are solid or rounded
/// rectangles (a named sprite is a shape the renderer knows), filled horizontally, vertically or
/// radially; a sprite with a vector picture is drawn as that picture's mesh, uploaded once (clipped
/// triangles when partly filled); texts are drawn run by run from the lines the text laid out with
/// this renderer's font. Elements under a <see cref="RectMask"/> are drawn through a scissor of its
/// screen rectangle; one wholly outside it is not drawn at all. Shapes have no texture, so they are
/// drawn with a shader that samples none: software GL pays for a texture look-up on every pixel of a
/// card, and the cards of a screen cover much of it. Text keeps raylib's textured default shader.
/// </summary>
internal sealed class UiRenderer(TextPainter painter) : IDisposable
{
    private const string LOG_TAG = "[UiRenderer] ";
    private const int RADIAL_SEGMENTS = 48;
    private const int ROUND_SEGMENTS = 8;
    private const float DEFAULT_FONT_SIZE = 36f;

    // Triangles of one picture shape sent between batch checks (a multiple of 3).
    private const int PICTURE_CHUNK_VERTICES = 3 * 512;

    // Raylib draws the screen with y down from the top; the overlay's world units are pixels with y up.
    private static Matrix4x4 ScreenFlip(float height) => Matrix4x4.CreateScale(1f, -1f, 1f) * Matrix4x4.CreateTranslation(0f, height, 0f);

    private readonly HashSet<string> _reportedSprites = new(StringComparer.Ordinal);
    private readonly VectorPictureMeshes _pictures = new();
    private const string FLAT_FRAGMENT = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = fragColor;
        }
        """;

    private bool _reportedBadElement;
    private Shader _flat;
    private bool _flatTried;
    private bool _flatOn;

    /// <summary>Elements drawn last frame, for benchmarks.</summary>
    public int _pElementsDrawn { get; private set; }

    /// <summary>World-space canvases; call inside the 3D pass with the view set.</summary>
    public void DrawWorld(UISystem? ui)
    {
        if (ui == null) return;
        IReadOnlyList<Canvas> order = ui._pDrawOrder;
        bool begun = false;
        for (int c = 0; c < order.Count; c++)
        {
            Canvas canvas = order[c];
            if (canvas._pIsScreenSpace || !canvas._pIsActiveAndEnabled) continue;
            if (!begun)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableBackfaceCulling();
                Rlgl.DisableDepthMask();
                begun = true;
            }
            DrawCanvas(canvas, Matrix4x4.Identity, Screen._pSize.Y, onScreen: false);
        }
        if (!begun) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>Overlay canvases over the finished scene; call in 2D, after everything else.</summary>
    public void DrawOverlay(UISystem? ui, Vector2 screen)
    {
        _pElementsDrawn = 0;
        if (ui == null) return;
        IReadOnlyList<Canvas> order = ui._pDrawOrder;
        Matrix4x4 flip = ScreenFlip(screen.Y);
        bool begun = false;
        for (int c = 0; c < order.Count; c++)
        {
            Canvas canvas = order[c];
            if (!canvas._pIsScreenSpace || !canvas._pIsActiveAndEnabled) continue;
            if (!begun)
            {
                Rlgl.DrawRenderBatchActive();
                // Flipping y turns the winding round; nothing in the UI needs culling.
                Rlgl.DisableBackfaceCulling();
                begun = true;
            }
            DrawCanvas(canvas, flip, screen.Y, onScreen: true);
        }
        if (!begun) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private void DrawCanvas(Canvas canvas, Matrix4x4 toRaylib, float screenHeight, bool onScreen)
    {
        IReadOnlyList<Graphic> graphics = canvas._pGraphics;
        bool scissor = false;
        Rect current = default;
        for (int i = 0; i < graphics.Count; i++)
        {
            Graphic g = graphics[i];
            if (!g._pIsActiveAndEnabled || g._pDrawCanvas != canvas) continue;
            bool clipped = g._pIsClipped;
            Rect clip = g._pClipRect;
            if (clipped && !(clip.Width >= 1f && clip.Height >= 1f)) continue;
            if (clipped != scissor || (clipped && clip != current))
            {
                // The scissor takes window pixels from the top left; the UI's are from the bottom left.
                if (clipped)
                {
                    int x = (int)MathF.Floor(clip.X), top = (int)MathF.Floor(screenHeight - clip._pYMax);
                    Raylib.BeginScissorMode(x, top, (int)MathF.Ceiling(clip._pXMax) - x, (int)MathF.Ceiling(screenHeight - clip.Y) - top);
                }
                else
                {
                    Raylib.EndScissorMode();
                }
                scissor = clipped;
                current = clip;
            }
            if (clipped && !Overlaps(g, clip)) continue;
            Matrix4x4 m = g._pTransform._pLocalToWorld * toRaylib;
            if (!IsFinite(m))
            {
                if (!_reportedBadElement) Log.Error(LOG_TAG + "'" + g._pName + "' has a position or scale that is not a number; not drawn (said once)");
                _reportedBadElement = true;
                continue;
            }
            if (g is Image image)
            {
                Flat(true);
                if (!onScreen || !DrawAroundCover(graphics, i, canvas, image, m, toRaylib, clipped, clip, screenHeight)) DrawImage(image, m);
            }
            else if (g is Text text)
            {
                Flat(false);
                DrawText(text, m);
            }
            else
            {
                continue;
            }
            _pElementsDrawn++;
        }
        Flat(false);
        if (scissor) Raylib.EndScissorMode();
    }

    /// <summary>
    /// Draws a plain box only where no later opaque box on the canvas covers it, in up to four scissored pieces
    /// round the part covered; false, drawing nothing, when no later box covers a quarter of it. A card's drop
    /// shadow lies under the card but for a sliver, and under software GL every blended pixel costs: drawn whole,
    /// the consent card's shadow blends 200,000 pixels the card then paints over. The picture is the same, as only
    /// pixels whose centres lie inside the cover's straight-edged middle are left out.
    /// </summary>
    private bool DrawAroundCover(IReadOnlyList<Graphic> graphics, int index, Canvas canvas, Image image, in Matrix4x4 m, in Matrix4x4 toRaylib,
        bool clipped, Rect clip, float screenHeight)
    {
        if (!IsPlainBox(image) || !IsAxisAligned(m)) return false;
        (float jx0, float jy0, float jx1, float jy1) = ScreenBounds(image._pDrawRect, m);
        int x0 = (int)MathF.Floor(jx0), y0 = (int)MathF.Floor(jy0), x1 = (int)MathF.Ceiling(jx1), y1 = (int)MathF.Ceiling(jy1);
        long area = (long)(x1 - x0) * (y1 - y0);
        if (area <= 0) return false;
        int cx0 = 0, cy0 = 0, cx1 = 0, cy1 = 0;
        long covered = 0;
        for (int k = index + 1; k < graphics.Count && covered == 0; k++)
        {
            if (graphics[k] is not Image cover || !cover._pIsActiveAndEnabled || cover._pDrawCanvas != canvas || cover._pIsClipped) continue;
            if (!IsPlainBox(cover) || !(cover._pDrawColor.A >= 1f)) continue;
            Matrix4x4 km = cover._pTransform._pLocalToWorld * toRaylib;
            if (!IsAxisAligned(km) || !IsFinite(km)) continue;
            Rect kr = cover._pDrawRect;
            (float kx0, float ky0, float kx1, float ky1) = ScreenBounds(kr, km);
            // The corners are round: only the full-width and the full-height middles are sure to be covered.
            float radius = cover._cornerRadius > 0f && float.IsFinite(cover._cornerRadius) ? MathF.Min(cover._cornerRadius, MathF.Min(kr.Width, kr.Height) * 0.5f) : 0f;
            float rx = radius * MathF.Abs(km.M11), ry = radius * MathF.Abs(km.M22);
            for (int band = 0; band < 2; band++)
            {
                float bx0 = band == 0 ? kx0 : kx0 + rx, bx1 = band == 0 ? kx1 : kx1 - rx;
                float by0 = band == 0 ? ky0 + ry : ky0, by1 = band == 0 ? ky1 - ry : ky1;
                // Pixels whose centres lie strictly inside, whatever the rasterizer does with its edges.
                int sx0 = Math.Max(x0, (int)MathF.Ceiling(bx0)), sx1 = Math.Min(x1, (int)MathF.Floor(bx1));
                int sy0 = Math.Max(y0, (int)MathF.Ceiling(by0)), sy1 = Math.Min(y1, (int)MathF.Floor(by1));
                long a = sx1 > sx0 && sy1 > sy0 ? (long)(sx1 - sx0) * (sy1 - sy0) : 0;
                if (a * 4 < area || a <= covered) continue;
                covered = a;
                (cx0, cy0, cx1, cy1) = (sx0, sy0, sx1, sy1);
            }
        }
        if (covered == 0) return false;
        // Window pixels from the top left, as raylib's scissor takes them; within the element's own clip.
        int lx = 0, ly = 0, hx = int.MaxValue, hy = int.MaxValue;
        if (clipped)
        {
            lx = (int)MathF.Floor(clip.X);
            ly = (int)MathF.Floor(screenHeight - clip._pYMax);
            hx = (int)MathF.Ceiling(clip._pXMax);
            hy = (int)MathF.Ceiling(screenHeight - clip.Y);
        }
        DrawPiece(image, m, x0, y0, x1, cy0, lx, ly, hx, hy);
        DrawPiece(image, m, x0, cy1, x1, y1, lx, ly, hx, hy);
        DrawPiece(image, m, x0, cy0, cx0, cy1, lx, ly, hx, hy);
        DrawPiece(image, m, cx1, cy0, x1, cy1, lx, ly, hx, hy);
        // Back to the clip the loop has set.
        if (clipped) Raylib.BeginScissorMode(lx, ly, hx - lx, hy - ly);
        else Raylib.EndScissorMode();
        return true;
    }

    private void DrawPiece(Image image, in Matrix4x4 m, int x0, int y0, int x1, int y1, int lx, int ly, int hx, int hy)
    {
        x0 = Math.Max(x0, lx);
        y0 = Math.Max(y0, ly);
        x1 = Math.Min(x1, hx);
        y1 = Math.Min(y1, hy);
        if (x1 <= x0 || y1 <= y0) return;
        Raylib.BeginScissorMode(x0, y0, x1 - x0, y1 - y0);
        DrawImage(image, m);
    }

    /// <summary>A box of one colour, rounded or not, drawn whole: what <see cref="DrawBox"/> draws.</summary>
    private static bool IsPlainBox(Image image) =>
        image._sprite == null && (!image._filled || image._pFillAmount >= 1f) && image._pDrawColor.A > 0f;

    private static bool IsAxisAligned(in Matrix4x4 m) => m.M12 == 0f && m.M21 == 0f && m.M11 != 0f && m.M22 != 0f;

    private static (float X0, float Y0, float X1, float Y1) ScreenBounds(Rect r, in Matrix4x4 m)
    {
        Vector2 a = Vector2.Transform(new Vector2(r.X, r.Y), m), b = Vector2.Transform(new Vector2(r._pXMax, r._pYMax), m);
        return (MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
    }

    /// <summary>Switches the batch between the untextured shader (shapes) and raylib's default one (text); a switch draws what is queued.</summary>
    private void Flat(bool on)
    {
        if (on == _flatOn) return;
        if (on && !_flatTried)
        {
            _flatTried = true;
            _flat = Raylib.LoadShaderFromMemory(null, FLAT_FRAGMENT);
            if (!Raylib.IsShaderValid(_flat))
            {
                Log.Warning(LOG_TAG + "The untextured UI shader did not compile; shapes are drawn with the default one");
                _flat = default;
            }
        }
        if (on && _flat.Id == 0) return;
        if (on) Raylib.BeginShaderMode(_flat);
        else Raylib.EndShaderMode();
        _flatOn = on;
    }

    /// <summary>Whether any of the element's screen rectangle lies inside the clip.</summary>
    private static bool Overlaps(Graphic g, Rect clip)
    {
        Rect r = g._pScreenRect;
        return r._pXMax >= clip.X && r.X <= clip._pXMax && r._pYMax >= clip.Y && r.Y <= clip._pYMax;
    }

    private void DrawImage(Image image, Matrix4x4 m)
    {
        Color color = image._pDrawColor;
        if (color.A <= 0f) return;
        Rect r = image._pDrawRect;
        if (!(r.Width > 0f && r.Height > 0f)) return;
        float fill = image._filled ? image._pFillAmount : 1f;
        if (fill <= 0f) return;
        Raylib_cs.Color rc = SceneRenderer.ToRaylib(color);
        Rlgl.PushMatrix();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(m));
        if (image._sprite?._pPicture is { } picture)
        {
            if (image._filled && fill < 1f) DrawPicture(picture, r, true, image._fillMethod, image._fillFromEnd, fill, color);
            else _pictures.Draw(picture, r, rc);
        }
        else if (image._filled && image._fillMethod == Image.EFillMethod.RADIAL_360 && fill < 1f)
        {
            DrawRadial(r, fill, image._fillFromEnd, rc);
        }
        else
        {
            if (image._filled && fill < 1f) r = Cut(r, image._fillMethod, image._fillFromEnd, fill);
            if (image._pShape == Image.EShape.SPRITE) DrawSprite(image, r, rc);
            else DrawBox(r, image._cornerRadius, rc);
        }
        Rlgl.PopMatrix();
    }

    private static Rect Cut(Rect r, Image.EFillMethod method, bool fromEnd, float fill)
    {
        if (method == Image.EFillMethod.VERTICAL)
        {
            float h = r.Height * fill;
            return new Rect(r.X, fromEnd ? r._pYMax - h : r.Y, r.Width, h);
        }
        float w = r.Width * fill;
        return new Rect(fromEnd ? r._pXMax - w : r.X, r.Y, w, r.Height);
    }

    private static void DrawBox(Rect r, float cornerRadius, Raylib_cs.Color color)
    {
        var rec = new Rectangle(r.X, r.Y, r.Width, r.Height);
        float shortest = MathF.Min(r.Width, r.Height);
        if (cornerRadius > 0f && float.IsFinite(cornerRadius) && shortest > 0f)
        {
            Raylib.DrawRectangleRounded(rec, Math.Clamp(cornerRadius * 2f / shortest, 0f, 1f), ROUND_SEGMENTS, color);
        }
        else
        {
            Raylib.DrawRectangleRec(rec, color);
        }
    }

    /// <summary>The sprites the renderer can draw are shapes by name; any other name is drawn as its rectangle.</summary>
    private void DrawSprite(Image image, Rect r, Raylib_cs.Color color)
    {
        string name = image._sprite!._pName;
        if (name is "circle" or "dot")
        {
            DrawEllipse(r, color);
            return;
        }
        if (name is "rounded" or "pill")
        {
            DrawBox(r, name == "pill" ? MathF.Min(r.Width, r.Height) * 0.5f : MathF.Min(r.Width, r.Height) * 0.2f, color);
            return;
        }
        if (_reportedSprites.Add(name)) Log.Warning(LOG_TAG + "No picture for sprite '" + name + "' on '" + image._pName + "'; drawn as its rectangle");
        DrawBox(r, image._cornerRadius, color);
    }

    /// <summary>
    /// A vector picture's triangles scaled from its unit box into <paramref name="r"/>, each shape's
    /// colour multiplied by the image's, through the immediate batch: a partial fill clips the
    /// triangles to what it shows, which a mesh drawn whole cannot do.
    /// </summary>
    private static void DrawPicture(VectorPicture picture, Rect r, bool clipped, Image.EFillMethod method, bool fromEnd, float fill, Color tint)
    {
        ReadOnlySpan<Vector2> vertices = picture._pVertices;
        ReadOnlySpan<VectorRun> runs = picture._pRuns;
        Span<Vector3> planes = stackalloc Vector3[VectorPictureClip.MAX_PIECES * 2];
        int pieces = clipped ? VectorPictureClip.FillPieces(r, method, fromEnd, fill, planes) : 0;
        if (clipped && pieces == 0) return;
        Span<Vector2> outline = stackalloc Vector2[VectorPictureClip.MAX_CLIPPED_VERTICES];
        for (int i = 0; i < runs.Length; i++)
        {
            VectorRun run = runs[i];
            Color c = run.Color;
            byte alpha = ToByte(c.A * tint.A);
            if (alpha == 0) continue;
            byte red = ToByte(c.R * tint.R), green = ToByte(c.G * tint.G), blue = ToByte(c.B * tint.B);
            int end = run.Start + run.Count;
            for (int v = run.Start; v < end;)
            {
                int chunk = Math.Min(PICTURE_CHUNK_VERTICES, end - v);
                // A clipped triangle becomes up to three per piece.
                Rlgl.CheckRenderBatchLimit(clipped ? chunk * pieces * 3 : chunk);
                Rlgl.Begin(DrawMode.Triangles);
                Rlgl.Color4ub(red, green, blue, alpha);
                for (int k = v; k < v + chunk; k += 3)
                {
                    Vector2 a = Place(vertices[k], r), b = Place(vertices[k + 1], r), d = Place(vertices[k + 2], r);
                    if (!clipped)
                    {
                        Rlgl.Vertex2f(a.X, a.Y);
                        Rlgl.Vertex2f(b.X, b.Y);
                        Rlgl.Vertex2f(d.X, d.Y);
                        continue;
                    }
                    for (int p = 0; p < pieces; p++)
                    {
                        int n = VectorPictureClip.ClipTriangle(a, b, d, planes[p * 2], planes[(p * 2) + 1], outline);
                        for (int t = 1; t + 1 < n; t++)
                        {
                            Rlgl.Vertex2f(outline[0].X, outline[0].Y);
                            Rlgl.Vertex2f(outline[t].X, outline[t].Y);
                            Rlgl.Vertex2f(outline[t + 1].X, outline[t + 1].Y);
                        }
                    }
                }
                Rlgl.End();
                v += chunk;
            }
        }
    }

    private static Vector2 Place(Vector2 unit, Rect r) => new(r.X + (unit.X * r.Width), r.Y + (unit.Y * r.Height));

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    private static void DrawEllipse(Rect r, Raylib_cs.Color color)
    {
        Vector2 c = r._pCenter;
        float rx = r.Width * 0.5f, ry = r.Height * 0.5f;
        Rlgl.CheckRenderBatchLimit(RADIAL_SEGMENTS * 3);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        for (int s = 0; s < RADIAL_SEGMENTS; s++)
        {
            float a0 = s * MathF.Tau / RADIAL_SEGMENTS, a1 = (s + 1) * MathF.Tau / RADIAL_SEGMENTS;
            Rlgl.Vertex2f(c.X, c.Y);
            Rlgl.Vertex2f(c.X + (MathF.Cos(a0) * rx), c.Y + (MathF.Sin(a0) * ry));
            Rlgl.Vertex2f(c.X + (MathF.Cos(a1) * rx), c.Y + (MathF.Sin(a1) * ry));
        }
        Rlgl.End();
    }

    /// <summary>A pie of the rect from twelve o'clock, clockwise (counter-clockwise from the end), reaching the rect's edge.</summary>
    private static void DrawRadial(Rect r, float fill, bool fromEnd, Raylib_cs.Color color)
    {
        Vector2 c = r._pCenter;
        float hw = r.Width * 0.5f, hh = r.Height * 0.5f;
        int segments = Math.Max(1, (int)MathF.Ceiling(RADIAL_SEGMENTS * fill));
        float sweep = fill * MathF.Tau;
        Rlgl.CheckRenderBatchLimit(segments * 3);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Vector2 prev = c + EdgePoint(0f, hw, hh, fromEnd);
        for (int s = 1; s <= segments; s++)
        {
            Vector2 next = c + EdgePoint(sweep * s / segments, hw, hh, fromEnd);
            Rlgl.Vertex2f(c.X, c.Y);
            Rlgl.Vertex2f(prev.X, prev.Y);
            Rlgl.Vertex2f(next.X, next.Y);
            prev = next;
        }
        Rlgl.End();
    }

    private static Vector2 EdgePoint(float angle, float hw, float hh, bool counterClockwise)
    {
        var d = new Vector2(MathF.Sin(angle) * (counterClockwise ? -1f : 1f), MathF.Cos(angle));
        float tx = MathF.Abs(d.X) > 1e-6f ? hw / MathF.Abs(d.X) : float.MaxValue;
        float ty = MathF.Abs(d.Y) > 1e-6f ? hh / MathF.Abs(d.Y) : float.MaxValue;
        return d * MathF.Min(tx, ty);
    }

    private void DrawText(Text text, Matrix4x4 m)
    {
        // The characters, not a string: a text showing a number has none.
        ReadOnlySpan<char> display = text._pDisplayChars;
        if (display.Length == 0) return;
        float alpha = text._pGroupAlpha;
        if (alpha <= 0f) return;
        IReadOnlyList<TextLine> lines = text._pLines;
        IReadOnlyList<TextRun> runs = text._pRuns;
        float used = text._pFontSizeUsed;
        float authored = float.IsFinite(text._fontSize) && text._fontSize > 0f ? text._fontSize : DEFAULT_FONT_SIZE;
        float factor = used / authored;
        Rect r = text._pRectTransform._pRect;
        float total = 0f;
        for (int i = 0; i < lines.Count; i++) total += lines[i]._pHeight;
        int align = (int)text._alignment;
        int column = align % 3, row = align / 3;
        // Lines go down from the top of the block; the block sits at the top, middle or bottom of the rect.
        float top = row == 0 ? r._pYMax : row == 1 ? r._pCenter.Y + (total * 0.5f) : r.Y + total;
        Matrix4x4 down = Matrix4x4.CreateScale(1f, -1f, 1f) * Matrix4x4.CreateTranslation(0f, top, 0f) * m;
        Rlgl.PushMatrix();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(down));
        var paint = new TextPaint(text._color, text._pTint, alpha);
        float spacing = float.IsFinite(text._lineSpacing) && text._lineSpacing > 0f ? text._lineSpacing : 1f;
        float y = 0f;
        for (int i = 0; i < lines.Count; i++)
        {
            TextLine line = lines[i];
            float x = column == 0 ? r.X : column == 1 ? r._pCenter.X - (line._pWidth * 0.5f) : r._pXMax - line._pWidth;
            float lineMax = line._pHeight / (UiFont.LINE_HEIGHT * spacing);
            painter.DrawLine(display, line._pStart, line._pLength, runs, used, factor, x, y, line._pHeight, lineMax, paint);
            y += line._pHeight;
        }
        Rlgl.PopMatrix();
    }

    /// <summary>Vector pictures uploaded as meshes so far.</summary>
    public int _pPictureMeshes => _pictures._pCount;

    /// <summary>Frees the pictures' meshes; call while the window is still open.</summary>
    public void Dispose()
    {
        _pictures.Dispose();
        if (_flat.Id != 0) Raylib.UnloadShader(_flat);
        _flat = default;
    }

    private static bool IsFinite(in Matrix4x4 m) =>
        float.IsFinite(m.M11) && float.IsFinite(m.M12) && float.IsFinite(m.M21) && float.IsFinite(m.M22)
        && float.IsFinite(m.M41) && float.IsFinite(m.M42) && float.IsFinite(m.M43);
}
