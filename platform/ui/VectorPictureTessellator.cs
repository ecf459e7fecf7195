/*
 * Appends triangles to one growing vertex list that the shapes of a picture share. Tessellate
 * picks a routine by shape type and returns null on success or a reason as text, which the
 * VectorPicture constructor turns into an exception. The routines rely on the shape's Check having
 * passed first, so coordinates are finite and thicknesses are above zero. Arcs and lines can end
 * their strips with HalfDisc, while a polygon is cleaned, checked and then cut ear by ear.
 * Triangle is the one place that writes to the list.
 */
using System.Numerics;

namespace Tilezoo.Platform;

/// <summary>
/// Turns a picture's shapes into triangles (three vertices each, any winding): curves as fans and
/// strips with enough segments to look round at a few hundred pixels, polygons by clipping ears.
/// </summary>
internal static class VectorTessellator
{
    private const int MIN_SEGMENTS = 8;
    private const int MAX_SEGMENTS = 48;

    // Segments for a full circle of this radius (unit box): within half a pixel of the true curve on a
    // 128 px icon, and a third of one on the biggest circle; few triangles keep the fill cheap.
    internal static int Segments(float radius, float sweepDegrees)
    {
        // Radius 0.25 gives 30 segments, 0.05 gives 6 and is raised to 8, and 0.5 gives 60 and is
        // cut to 48.
        int full = Math.Clamp((int)MathF.Ceiling(radius * 120f), MIN_SEGMENTS, MAX_SEGMENTS);
        // An open sweep gets its share of the full circle, rounded up: 30 segments over 90 degrees
        // is 7.5, so 8. The floor of 2 keeps a tiny sweep from becoming a single flat chord.
        return Math.Max(2, (int)MathF.Ceiling(full * MathF.Min(MathF.Abs(sweepDegrees), 360f) / 360f));
    }

    /// <summary>Appends the shape's triangles; what stopped it, or none.</summary>
    public static string? Tessellate(VectorShape shape, List<Vector2> output)
    {
        switch (shape)
        {
            case VectorEllipse e:
                Ellipse(e, output);
                return null;
            case VectorRoundedRect r:
                RoundedRect(r, output);
                return null;
            case VectorPolygon p:
                return Polygon(p.Points, output);
            case VectorArc a:
                Arc(a, output);
                return null;
            case VectorLine l:
                Line(l, output);
                return null;
            // A new VectorShape record needs its own case above, or every picture using it is
            // refused here.
            default:
                return "is a kind of shape the picture cannot draw";
        }
    }

    private static void Ellipse(VectorEllipse e, List<Vector2> output)
    {
        // The larger radius sets the count, so the long side of a flat ellipse stays as smooth as
        // a circle of that size.
        int n = Segments(MathF.Max(e.Radii.X, e.Radii.Y), 360f);
        float turn = e.RotationDegrees * MathF.PI / 180f;
        float cos = MathF.Cos(turn), sin = MathF.Sin(turn);
        Vector2 Point(int i)
        {
            float a = i * MathF.Tau / n;
            // The radii are applied before the turn, so they stretch the ellipse along its own
            // axes and not along the box's.
            float x = MathF.Cos(a) * e.Radii.X, y = MathF.Sin(a) * e.Radii.Y;
            return e.Center + new Vector2((x * cos) - (y * sin), (x * sin) + (y * cos));
        }
        Vector2 prev = Point(0);
        for (int i = 1; i <= n; i++)
        {
            Vector2 next = Point(i);
            Triangle(output, e.Center, prev, next);
            prev = next;
        }
    }

    private static void RoundedRect(VectorRoundedRect shape, List<Vector2> output)
    {
        Rect b = shape.Box;
        // Capping at half the shorter side keeps the corner centres from passing each other: a 0.4
        // x 0.2 box with radius 0.3 gets 0.1.
        float r = MathF.Min(shape.CornerRadius, MathF.Min(b.Width, b.Height) * 0.5f);
        if (r <= 1e-6f)
        {
            Triangle(output, b._pMin, new Vector2(b._pXMax, b.Y), b._pMax);
            Triangle(output, b._pMin, b._pMax, new Vector2(b.X, b._pYMax));
            return;
        }
        int perCorner = Math.Max(2, Segments(r, 90f));
        // The order top right, top left, bottom left, bottom right matches the quarter turns
        // below, where corner c starts at c * 90 degrees. Another order would fold the outline
        // over itself.
        Span<Vector2> corners = stackalloc Vector2[4]
        {
            new(b._pXMax - r, b._pYMax - r), new(b.X + r, b._pYMax - r), new(b.X + r, b.Y + r), new(b._pXMax - r, b.Y + r),
        };
        Vector2 centre = b._pCenter;
        Vector2 first = default, prev = default;
        bool started = false;
        for (int c = 0; c < 4; c++)
        {
            // Both ends of the quarter are included, so the step from one corner's last point to
            // the next corner's first point forms the straight side. With r = 0.1 there are 3
            // steps, so 4 points per corner and 16 triangles in all.
            for (int s = 0; s <= perCorner; s++)
            {
                float a = (c * 90f + (90f * s / perCorner)) * MathF.PI / 180f;
                Vector2 p = corners[c] + (new Vector2(MathF.Cos(a), MathF.Sin(a)) * r);
                if (!started)
                {
                    first = p;
                    started = true;
                }
                else
                {
                    Triangle(output, centre, prev, p);
                }
                prev = p;
            }
        }
        // Closes the fan along the right side, from the bottom right corner back to the very first
        // point.
        Triangle(output, centre, prev, first);
    }

    private static void Arc(VectorArc a, List<Vector2> output)
    {
        // A sweep beyond a full turn is cut to 360, since a longer one would lay triangles over
        // the ring a second time.
        float sweep = a._pIsFullRing ? 360f : a.SweepDegrees;
        int n = Segments(a.Radius + (a.Thickness * 0.5f), sweep);
        // Radius 0.3 with thickness 0.2 spans 0.2 to 0.4. When half the thickness reaches the
        // radius, inner becomes 0 and the band turns into a pie slice.
        float inner = MathF.Max(0f, a.Radius - (a.Thickness * 0.5f)), outer = a.Radius + (a.Thickness * 0.5f);
        // The step keeps the sign of the sweep, so a negative sweep walks clockwise without a
        // separate case.
        float start = a.StartDegrees * MathF.PI / 180f, step = sweep * MathF.PI / 180f / n;
        Vector2 Dir(float angle) => new(MathF.Cos(angle), MathF.Sin(angle));
        Vector2 d0 = Dir(start);
        for (int i = 1; i <= n; i++)
        {
            Vector2 d1 = Dir(start + (step * i));
            Vector2 in0 = a.Center + (d0 * inner), out0 = a.Center + (d0 * outer);
            Vector2 in1 = a.Center + (d1 * inner), out1 = a.Center + (d1 * outer);
            Triangle(output, in0, out0, out1);
            // At inner 0 both inner points are the centre, so this second triangle would have no
            // area.
            if (inner > 0f) Triangle(output, in0, out1, in1);
            d0 = d1;
        }
        if (!a.RoundCaps || a._pIsFullRing) return;
        // The sign turns the tangent into the direction of travel, so each cap bulges away from
        // the band. For start 0 and sweep 90 the tangent at the start is (0, 1), and its negation
        // points the first cap down.
        float s = MathF.Sign(sweep), end = start + (sweep * MathF.PI / 180f);
        Vector2 TangentAt(float angle) => new Vector2(-MathF.Sin(angle), MathF.Cos(angle)) * s;
        HalfDisc(output, a.Center + (Dir(start) * a.Radius), -TangentAt(start), a.Thickness * 0.5f);
        HalfDisc(output, a.Center + (Dir(end) * a.Radius), TangentAt(end), a.Thickness * 0.5f);
    }

    private static void Line(VectorLine l, List<Vector2> output)
    {
        // Normalizing needs two distinct ends, which VectorLine.Check ensures. Round caps reach
        // half the thickness beyond From and To, and that overhang counts towards the unit box
        // limit.
        Vector2 dir = Vector2.Normalize(l.To - l.From);
        Vector2 side = new Vector2(-dir.Y, dir.X) * (l.Thickness * 0.5f);
        Triangle(output, l.From - side, l.To - side, l.To + side);
        Triangle(output, l.From - side, l.To + side, l.From + side);
        if (!l.RoundCaps) return;
        HalfDisc(output, l.From, -dir, l.Thickness * 0.5f);
        HalfDisc(output, l.To, dir, l.Thickness * 0.5f);
    }

    /// <summary>The half of a disc at <paramref name="centre"/> that bulges towards <paramref name="outward"/>.</summary>
    private static void HalfDisc(List<Vector2> output, Vector2 centre, Vector2 outward, float radius)
    {
        int n = Segments(radius, 180f);
        // Only the direction of outward matters here, not its length. The fan runs from 90 degrees
        // before it to 90 degrees after it.
        float mid = MathF.Atan2(outward.Y, outward.X);
        Vector2 prev = centre + (new Vector2(MathF.Cos(mid - (MathF.PI * 0.5f)), MathF.Sin(mid - (MathF.PI * 0.5f))) * radius);
        for (int i = 1; i <= n; i++)
        {
            float a = mid - (MathF.PI * 0.5f) + (MathF.PI * i / n);
            Vector2 next = centre + (new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius);
            Triangle(output, centre, prev, next);
            prev = next;
        }
    }

    /// <summary>Ear clipping: fine for the few dozen points an icon's outline has.</summary>
    internal static string? Polygon(IReadOnlyList<Vector2> points, List<Vector2> output)
    {
        var ring = new List<Vector2>(points.Count);
        for (int i = 0; i < points.Count; i++)
        {
            if (ring.Count == 0 || Vector2.DistanceSquared(ring[^1], points[i]) > 1e-12f) ring.Add(points[i]);
        }
        // An outline that repeats its first point at the end is accepted; the repeat is dropped
        // because the ring closes by index.
        if (ring.Count > 1 && Vector2.DistanceSquared(ring[0], ring[^1]) <= 1e-12f) ring.RemoveAt(ring.Count - 1);
        // Points on a straight edge are no corners; dropping them keeps every ear a real triangle.
        for (int i = 0; ring.Count >= 3 && i < ring.Count;)
        {
            Vector2 a = ring[(i + ring.Count - 1) % ring.Count], b = ring[i], c = ring[(i + 1) % ring.Count];
            // After a removal i stays put, because the next point has moved into its place.
            if (MathF.Abs(VectorPicture.Cross(b - a, c - b)) <= 1e-10f) ring.RemoveAt(i);
            else i++;
        }
        if (ring.Count < 3) return "has no area (fewer than 3 distinct corners)";
        float area = 0f;
        // The sum is twice the signed area, positive for counter-clockwise: a unit square gives 2
        // or -2.
        for (int i = 0; i < ring.Count; i++) area += VectorPicture.Cross(ring[i], ring[(i + 1) % ring.Count]);
        if (MathF.Abs(area) * 0.5f < 1e-9f) return "has no area";
        if (CrossesItself(ring)) return "has edges that cross each other";
        // The ear tests below read a positive cross product as a convex corner, which holds only
        // for a counter-clockwise ring.
        if (area < 0f) ring.Reverse();

        // Holds the ring indices not yet cut off. The ring itself stays unchanged, so indices
        // remain valid as corners go.
        var left = new List<int>(ring.Count);
        for (int i = 0; i < ring.Count; i++) left.Add(i);
        int guard = 0;
        while (left.Count > 3)
        {
            bool clipped = false;
            for (int k = 0; k < left.Count; k++)
            {
                int ia = left[(k + left.Count - 1) % left.Count], ib = left[k], ic = left[(k + 1) % left.Count];
                Vector2 a = ring[ia], b = ring[ib], c = ring[ic];
                // A reflex or straight corner cannot be an ear.
                if (VectorPicture.Cross(b - a, c - b) <= 0f) continue;
                if (AnyInside(ring, left, ia, ib, ic)) continue;
                Triangle(output, a, b, c);
                left.RemoveAt(k);
                clipped = true;
                break;
            }
            // Each pass cuts one corner or gives up, so 5 corners take two passes plus the last
            // triangle. Giving up leaves earlier triangles in the output, but the picture's
            // constructor then throws and its list is dropped.
            if (!clipped || ++guard > points.Count * 4) return "could not be split into triangles";
        }
        Triangle(output, ring[left[0]], ring[left[1]], ring[left[2]]);
        return null;
    }

    /// <summary>
    /// Expects a, b, c counter-clockwise. A point on an edge counts as inside, while one at the
    /// same position as a corner is passed over, so it does not block the ear it touches.
    /// </summary>
    private static bool AnyInside(List<Vector2> ring, List<int> left, int ia, int ib, int ic)
    {
        Vector2 a = ring[ia], b = ring[ib], c = ring[ic];
        for (int k = 0; k < left.Count; k++)
        {
            int i = left[k];
            if (i == ia || i == ib || i == ic) continue;
            Vector2 p = ring[i];
            if (p == a || p == b || p == c) continue;
            if (VectorPicture.Cross(b - a, p - a) >= 0f && VectorPicture.Cross(c - b, p - b) >= 0f && VectorPicture.Cross(a - c, p - c) >= 0f) return true;
        }
        return false;
    }

    private static bool CrossesItself(List<Vector2> ring)
    {
        int n = ring.Count;
        for (int i = 0; i < n; i++)
        {
            Vector2 a0 = ring[i], a1 = ring[(i + 1) % n];
            for (int j = i + 2; j < n; j++)
            {
                // The first and last edges share a corner and so are neighbours, like the pairs
                // that starting at i + 2 leaves out.
                if (i == 0 && j == n - 1) continue;
                if (SegmentsCross(a0, a1, ring[j], ring[(j + 1) % n])) return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Each segment's ends must lie strictly on opposite sides of the other, so merely touching is
    /// not a crossing. The diagonals (0,0)-(1,1) and (0,1)-(1,0) give 1, -1 and -1, 1, which is a
    /// crossing.
    /// </summary>
    private static bool SegmentsCross(Vector2 p0, Vector2 p1, Vector2 q0, Vector2 q1)
    {
        float d1 = VectorPicture.Cross(p1 - p0, q0 - p0), d2 = VectorPicture.Cross(p1 - p0, q1 - p0);
        float d3 = VectorPicture.Cross(q1 - q0, p0 - q0), d4 = VectorPicture.Cross(q1 - q0, p1 - q0);
        return ((d1 > 0f && d2 < 0f) || (d1 < 0f && d2 > 0f)) && ((d3 > 0f && d4 < 0f) || (d3 < 0f && d4 > 0f));
    }

    /// <summary>
    /// The three corners must stay adjacent, since VectorPicture reads the list in steps of three.
    /// </summary>
    private static void Triangle(List<Vector2> output, Vector2 a, Vector2 b, Vector2 c)
    {
        output.Add(a);
        output.Add(b);
        output.Add(c);
    }
}
