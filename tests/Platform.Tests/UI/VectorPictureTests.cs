/*
 * Checks that vector shapes in a unit box become coloured triangles, and that an image fill cuts
 * those triangles down to the part it shows. The theories take their rows from the static data
 * properties, where each row pairs an input with an area worked out by hand, a reason text or a
 * point to probe. The fill tests go through Clip, which scales the picture's triangles into a
 * pixel rect and cuts them, and then measure the resulting outlines with Area and Inside. Those
 * helpers are plain geometry of their own, so the expected values do not lean on the code under
 * test. No state is changed between tests; only the two colours are shared.
 */
using System.Numerics;

namespace Tilezoo.Platform.Tests.UI;

public sealed class VectorPictureTests
{
    private static readonly Color RED = new(1f, 0f, 0f);
    private static readonly Color BLUE = new(0f, 0f, 1f);

    /// <summary>
    /// Expected areas are closed formulas. An ellipse is pi times both radii; rounding four corners
    /// of radius r removes (4 - pi) * r * r. An arc's radius is the middle of its band: 0.3 with
    /// thickness 0.1 runs from 0.25 to 0.35. When the band passes the centre (0.1 with thickness
    /// 0.3) the inner edge stops at 0, leaving a full disc of radius 0.25. Two round caps together
    /// add one disc of half the thickness, pi * 0.0025.
    /// </summary>
    public static TheoryData<string, VectorShape, float> ShapeAreas => new()
    {
        { "circle", new VectorEllipse(new Vector2(0.5f), new Vector2(0.4f), 0f, RED), MathF.PI * 0.16f },
        { "turned ellipse", new VectorEllipse(new Vector2(0.5f), new Vector2(0.4f, 0.2f), 30f, RED), MathF.PI * 0.08f },
        { "square", new VectorRoundedRect(new Rect(0.1f, 0.2f, 0.6f, 0.5f), 0f, RED), 0.3f },
        { "rounded", new VectorRoundedRect(new Rect(0.1f, 0.2f, 0.6f, 0.5f), 0.1f, RED), 0.3f - ((4f - MathF.PI) * 0.01f) },
        // Radius over half the short side is capped: a pill.
        { "pill", new VectorRoundedRect(new Rect(0f, 0.4f, 1f, 0.2f), 5f, RED), 0.2f - ((4f - MathF.PI) * 0.01f) },
        { "L, counter-clockwise", L(false), 0.75f },
        { "L, clockwise", L(true), 0.75f },
        { "ring", new VectorArc(new Vector2(0.5f), 0.3f, 0.1f, 0f, 360f, false, RED), MathF.PI * ((0.35f * 0.35f) - (0.25f * 0.25f)) },
        { "half ring, clockwise", new VectorArc(new Vector2(0.5f), 0.3f, 0.1f, 0f, -180f, false, RED), MathF.PI * ((0.35f * 0.35f) - (0.25f * 0.25f)) * 0.5f },
        { "quarter arc, round caps", new VectorArc(new Vector2(0.5f), 0.3f, 0.1f, 0f, 90f, true, RED), (MathF.PI * ((0.35f * 0.35f) - (0.25f * 0.25f)) * 0.25f) + (MathF.PI * 0.0025f) },
        { "band past the centre", new VectorArc(new Vector2(0.5f), 0.1f, 0.3f, 0f, 360f, false, RED), MathF.PI * 0.25f * 0.25f },
        { "line", new VectorLine(new Vector2(0.1f, 0.5f), new Vector2(0.9f, 0.5f), 0.1f, false, RED), 0.08f },
        { "line, round caps", new VectorLine(new Vector2(0.2f, 0.2f), new Vector2(0.8f, 0.8f), 0.1f, true, RED), (0.6f * MathF.Sqrt(2f) * 0.1f) + (MathF.PI * 0.0025f) },
    };

    [Theory]
    [MemberData(nameof(ShapeAreas))]
    public void Shapes_become_triangles_covering_their_area(string what, VectorShape shape, float area)
    {
        var picture = new VectorPicture(what, new[] { shape });
        // The vertices are a flat list, three to a triangle, which Clip also relies on when it
        // steps by 3.
        Assert.Equal(0, picture._pVertices.Length % 3);
        // Curves are polygons inside the true curve: a little short (small round caps the most), never over.
        float got = picture.AreaOfShape(0);
        // For the circle, pi * 0.16 is about 0.5027, so anything from about 0.4876 to 0.5029
        // passes.
        Assert.InRange(got, area * 0.97f, area * 1.0005f);
    }

    [Fact]
    public void A_concave_polygon_leaves_its_notch_empty_and_later_shapes_draw_on_top()
    {
        VectorPicture picture = new VectorPicture.Builder("p")
            .Add(L(false))
            .Circle(0.25f, 0.25f, 0.1f, BLUE)
            .Build();
        // The point lies in the notch, where nothing is drawn, so the answer is fully transparent
        // black.
        Assert.Equal(new Color(0f, 0f, 0f, 0f), picture.ColorAt(new Vector2(0.75f, 0.75f)));
        Assert.Equal(RED, picture.ColorAt(new Vector2(0.75f, 0.25f)));
        Assert.Equal(RED, picture.ColorAt(new Vector2(0.25f, 0.75f)));
        // Both shapes cover this point; the circle wins because it was added last.
        Assert.Equal(BLUE, picture.ColorAt(new Vector2(0.25f, 0.25f)));
        Assert.Equal(2, picture._pRuns.Length);
        Assert.Equal(BLUE, picture._pRuns[1].Color);
        // The circle lies wholly inside the L, so the bounds are those of the L alone.
        Assert.Equal(new Rect(0f, 0f, 1f, 1f), picture._pBounds);
    }

    [Fact]
    public void Points_on_a_straight_edge_and_repeated_points_are_no_trouble()
    {
        VectorPicture picture = new VectorPicture.Builder("p")
            .Polygon(RED, 0f, 0f, 0.5f, 0f, 0.5f, 0f, 1f, 0f, 1f, 1f, 0f, 1f, 0f, 0f)
            .Build();
        Assert.Equal(1f, picture.AreaOfShape(0), 4);
        // Four real corners make 4 - 2 = 2 triangles; keeping the surplus points would give more.
        Assert.Equal(2, picture._pTriangleCount);
    }

    [Fact]
    public void A_picture_without_shapes_is_empty()
    {
        var picture = new VectorPicture("none", Array.Empty<VectorShape>());
        Assert.True(picture._pIsEmpty);
        Assert.Equal(default, picture._pBounds);
        Assert.Equal(0f, picture.ColorAt(new Vector2(0.5f)).A);
    }

    /// <summary>
    /// Each text is a fragment of the expected message. The first polygon's crossing halves cancel
    /// to a signed area of 0, yet the reason must be the crossing and not "no area". The ellipse of
    /// radius 0.6 reaches from -0.1 to 1.1, and the last line's cap reaches 0.02 - 0.05 = -0.03.
    /// </summary>
    public static TheoryData<VectorShape, string> BadShapes => new()
    {
        { new VectorPolygon(new[] { new Vector2(0.1f, 0.1f), new Vector2(0.9f, 0.9f), new Vector2(0.9f, 0.1f), new Vector2(0.1f, 0.9f) }, RED), "cross" },
        { new VectorPolygon(new[] { new Vector2(0.1f, 0.1f), new Vector2(0.9f, 0.9f) }, RED), "at least 3 points" },
        { new VectorPolygon(new[] { new Vector2(0.1f, 0.1f), new Vector2(0.5f, 0.5f), new Vector2(0.9f, 0.9f) }, RED), "no area" },
        { new VectorPolygon(new[] { new Vector2(0.1f, 0.1f), new Vector2(float.NaN, 0.5f), new Vector2(0.9f, 0.1f) }, RED), "not a number" },
        { new VectorEllipse(new Vector2(0.5f), new Vector2(0.6f), 0f, RED), "outside the unit box" },
        { new VectorEllipse(new Vector2(0.5f), new Vector2(0.2f, 0f), 0f, RED), "radii above 0" },
        { new VectorEllipse(new Vector2(0.5f), new Vector2(0.2f), 0f, new Color(float.NaN, 0f, 0f)), "colour" },
        { new VectorRoundedRect(new Rect(0.2f, 0.2f, -0.1f, 0.3f), 0f, RED), "width and height" },
        { new VectorRoundedRect(new Rect(0.2f, 0.2f, 0.1f, 0.3f), -1f, RED), "corner radius" },
        { new VectorArc(new Vector2(0.5f), 0.3f, 0.1f, 0f, 0f, false, RED), "no angle" },
        { new VectorArc(new Vector2(0.5f), 0.3f, 0f, 0f, 90f, false, RED), "thickness above 0" },
        { new VectorLine(new Vector2(0.5f), new Vector2(0.5f), 0.1f, true, RED), "same point" },
        // The round cap pokes out of the box.
        { new VectorLine(new Vector2(0.02f, 0.5f), new Vector2(0.5f, 0.5f), 0.1f, true, RED), "outside the unit box" },
    };

    [Theory]
    [MemberData(nameof(BadShapes))]
    public void A_bad_shape_is_refused_with_the_picture_shape_and_reason(VectorShape bad, string reason)
    {
        // A valid shape goes first so that the bad one has index 1, which shows that the message
        // counts from 0 and names the right shape.
        var fine = new VectorEllipse(new Vector2(0.5f), new Vector2(0.1f), 0f, RED);
        var e = Assert.Throws<ArgumentException>(() => new VectorPicture("icon", new[] { fine, bad }));
        Assert.Contains("'icon'", e.Message, StringComparison.Ordinal);
        Assert.Contains("shape 1 (" + bad._pKind + ")", e.Message, StringComparison.Ordinal);
        Assert.Contains(reason, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_sprite_carries_its_picture_and_design_size()
    {
        VectorPicture picture = new VectorPicture.Builder("p").Circle(0.5f, 0.5f, 0.5f, RED).Build();
        var sprite = new Sprite("icon", picture, 60f, 120f);
        Assert.Same(picture, sprite._pPicture);
        // Aspect is width over height: 60 / 120.
        Assert.Equal(0.5f, sprite._pAspect);
        Assert.Null(new Sprite("plain")._pPicture);
        Assert.Throws<ArgumentNullException>(() => new Sprite("icon", (VectorPicture)null!));
    }

    /// <summary>
    /// Radial fills start at the top (high y) and turn towards the right, or towards the left from
    /// the end. Share equals fill only at multiples of an eighth, so the radial rows keep to those.
    /// NaN marks a row with no point to probe.
    /// </summary>
    public static TheoryData<Image.EFillMethod, bool, float, float, float, float> Fills => new()
    {
        // method, from end, fill, expected share of the area, and a point (in the rect's unit box) that must stay shown
        { Image.EFillMethod.HORIZONTAL, false, 0.3f, 0.3f, 0.1f, 0.5f },
        { Image.EFillMethod.HORIZONTAL, true, 0.3f, 0.3f, 0.9f, 0.5f },
        { Image.EFillMethod.VERTICAL, false, 0.25f, 0.25f, 0.5f, 0.1f },
        { Image.EFillMethod.VERTICAL, true, 0.25f, 0.25f, 0.5f, 0.9f },
        // Radially a square's pie grows by an eighth of its area every eighth of a turn.
        { Image.EFillMethod.RADIAL_360, false, 0.125f, 0.125f, 0.55f, 0.9f },
        { Image.EFillMethod.RADIAL_360, false, 0.25f, 0.25f, 0.9f, 0.9f },
        { Image.EFillMethod.RADIAL_360, true, 0.25f, 0.25f, 0.1f, 0.9f },
        { Image.EFillMethod.RADIAL_360, false, 0.625f, 0.625f, 0.3f, 0.05f },
        { Image.EFillMethod.RADIAL_360, false, 1f, 1f, 0.1f, 0.9f },
        { Image.EFillMethod.RADIAL_360, false, 0f, 0f, float.NaN, float.NaN },
    };

    [Theory]
    [MemberData(nameof(Fills))]
    public void A_fill_clips_the_triangles_to_the_part_it_shows(Image.EFillMethod method, bool fromEnd, float fill, float share, float shownX, float shownY)
    {
        // A square picture of two triangles, drawn in a square rect away from the origin.
        VectorPicture picture = new VectorPicture.Builder("square").RoundedRect(0f, 0f, 1f, 1f, 0f, RED).Build();
        var rect = new Rect(100f, 50f, 40f, 40f);
        List<Vector2[]> pieces = Clip(picture, rect, method, fromEnd, fill);
        float area = 0f;
        foreach (Vector2[] outline in pieces) area += Area(outline);
        // The areas are summed piece by piece, so overlapping pieces fail here just as gaps do. A
        // share of 0.3 of the 40 by 40 rect is 480.
        Assert.Equal(share * rect.Width * rect.Height, area, 1);
        if (float.IsNaN(shownX)) return;
        var shown = new Vector2(rect.X + (shownX * rect.Width), rect.Y + (shownY * rect.Height));
        Assert.Contains(pieces, outline => Inside(outline, shown));
    }

    [Fact]
    public void A_horizontal_fill_of_a_wide_rect_cuts_at_its_width_share()
    {
        VectorPicture picture = new VectorPicture.Builder("disc").Circle(0.5f, 0.5f, 0.5f, RED).Build();
        var rect = new Rect(0f, 0f, 200f, 100f);
        float full = 0f, half = 0f;
        // The full area is measured rather than taken from pi, so the polygon's shortfall against
        // a true disc cancels out of the comparison.
        foreach (Vector2[] o in Clip(picture, rect, Image.EFillMethod.HORIZONTAL, false, 1f)) full += Area(o);
        foreach (Vector2[] o in Clip(picture, rect, Image.EFillMethod.HORIZONTAL, false, 0.5f))
        {
            half += Area(o);
            Assert.All(o, p => Assert.True(p.X <= 100.001f, "a point right of the cut: " + p));
        }
        Assert.Equal(full * 0.5f, half, 1);
    }

    /// <summary>
    /// Returns the shown part as convex outlines, one for each triangle and fill piece that meet. A
    /// pie of more than half a turn is not convex, so two planes cannot bound it and it needs
    /// several pieces.
    /// </summary>
    private static List<Vector2[]> Clip(VectorPicture picture, Rect r, Image.EFillMethod method, bool fromEnd, float fill)
    {
        // Each piece owns two neighbouring planes, at p * 2 and p * 2 + 1, hence twice the maximum
        // number of pieces.
        Span<Vector3> planes = stackalloc Vector3[VectorPictureClip.MAX_PIECES * 2];
        int pieces = VectorPictureClip.FillPieces(r, method, fromEnd, fill, planes);
        Span<Vector2> outline = stackalloc Vector2[VectorPictureClip.MAX_CLIPPED_VERTICES];
        var result = new List<Vector2[]>();
        ReadOnlySpan<Vector2> v = picture._pVertices;
        for (int i = 0; i < v.Length; i += 3)
        {
            Vector2 a = Place(v[i], r), b = Place(v[i + 1], r), c = Place(v[i + 2], r);
            for (int p = 0; p < pieces; p++)
            {
                int n = VectorPictureClip.ClipTriangle(a, b, c, planes[p * 2], planes[(p * 2) + 1], outline);
                // Fewer than three points enclose nothing. The buffer is reused for the next
                // triangle, so the outline has to be copied out.
                if (n >= 3) result.Add(outline[..n].ToArray());
            }
        }
        return result;
    }

    private static Vector2 Place(Vector2 unit, Rect r) => new(r.X + (unit.X * r.Width), r.Y + (unit.Y * r.Height));

    /// <summary>
    /// Shoelace formula: the cross products of neighbouring corners add up to twice the signed
    /// area. The absolute value makes the winding irrelevant.
    /// </summary>
    private static float Area(Vector2[] outline)
    {
        float twice = 0f;
        for (int i = 0; i < outline.Length; i++)
        {
            Vector2 a = outline[i], b = outline[(i + 1) % outline.Length];
            twice += (a.X * b.Y) - (a.Y * b.X);
        }
        return MathF.Abs(twice) * 0.5f;
    }

    /// <summary>
    /// Holds for convex outlines only: the point is inside when it is never on opposite sides of
    /// two edges. Either winding works, and a point on an edge (c = 0) counts as inside.
    /// </summary>
    private static bool Inside(Vector2[] convex, Vector2 p)
    {
        bool pos = false, neg = false;
        for (int i = 0; i < convex.Length; i++)
        {
            Vector2 a = convex[i], b = convex[(i + 1) % convex.Length];
            float c = ((b.X - a.X) * (p.Y - a.Y)) - ((b.Y - a.Y) * (p.X - a.X));
            pos |= c > 0f;
            neg |= c < 0f;
        }
        return !(pos && neg);
    }

    /// <summary>The unit box less its top-right quarter.</summary>
    private static VectorPolygon L(bool clockwise)
    {
        // Counter-clockwise with y up; (0.5, 0.5) is the inward corner that makes it concave. The
        // area is 1 - 0.25 = 0.75.
        Vector2[] points = { new(0f, 0f), new(1f, 0f), new(1f, 0.5f), new(0.5f, 0.5f), new(0.5f, 1f), new(0f, 1f) };
        if (clockwise) Array.Reverse(points);
        return new VectorPolygon(points, RED);
    }
}
