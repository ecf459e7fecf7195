using System.Numerics;
using Tilezoo.Platform;

/// <summary>
/// Draws the game's icons in a cartoon style: shapes given to the outlined calls are collected as a
/// group, and the group is laid down as one dark silhouette a little bigger than the shapes, then the
/// shapes themselves, so touching parts (a head and its ears) share one outline. The detail calls go
/// on top without an outline, and close the group before them.
/// </summary>
internal sealed class IconPen
{
    private readonly List<VectorShape> _done = new();
    private readonly List<VectorShape> _outline = new();
    private readonly List<VectorShape> _fill = new();
    private readonly string _name;
    private float _width;
    private Color _ink;

    public IconPen(string name, float outlineWidth, Color ink)
    {
        _name = name;
        _width = outlineWidth;
        _ink = ink;
    }

    /// <summary>Outline width and colour for the groups that follow.</summary>
    public IconPen Ink(float outlineWidth, Color ink)
    {
        EndGroup();
        _width = outlineWidth;
        _ink = ink;
        return this;
    }

    public IconPen Circle(float cx, float cy, float r, Color color) => Ellipse(cx, cy, r, r, color);

    public IconPen Ellipse(float cx, float cy, float rx, float ry, Color color, float rotationDegrees = 0f)
    {
        _outline.Add(new VectorEllipse(new Vector2(cx, cy), new Vector2(rx + _width, ry + _width), rotationDegrees, _ink));
        _fill.Add(new VectorEllipse(new Vector2(cx, cy), new Vector2(rx, ry), rotationDegrees, color));
        return this;
    }

    public IconPen RoundedRect(float x, float y, float w, float h, float radius, Color color)
    {
        _outline.Add(new VectorRoundedRect(new Rect(x - _width, y - _width, w + (2f * _width), h + (2f * _width)), radius + _width, _ink));
        _fill.Add(new VectorRoundedRect(new Rect(x, y, w, h), radius, color));
        return this;
    }

    /// <summary>A round-ended stroke (a capsule): fingers, trunks, sticks.</summary>
    public IconPen Line(float x0, float y0, float x1, float y1, float thickness, Color color)
    {
        _outline.Add(new VectorLine(new Vector2(x0, y0), new Vector2(x1, y1), thickness + (2f * _width), true, _ink));
        _fill.Add(new VectorLine(new Vector2(x0, y0), new Vector2(x1, y1), thickness, true, color));
        return this;
    }

    public IconPen Arc(float cx, float cy, float r, float thickness, float startDegrees, float sweepDegrees, Color color)
    {
        _outline.Add(new VectorArc(new Vector2(cx, cy), r, thickness + (2f * _width), startDegrees, sweepDegrees, true, _ink));
        _fill.Add(new VectorArc(new Vector2(cx, cy), r, thickness, startDegrees, sweepDegrees, true, color));
        return this;
    }

    /// <summary>A polygon from x, y pairs; its outline is the polygon pushed out by the outline width.</summary>
    public IconPen Polygon(Color color, params float[] xy)
    {
        Vector2[] points = Points(xy);
        _outline.Add(new VectorPolygon(Grow(points, _width), _ink));
        _fill.Add(new VectorPolygon(points, color));
        return this;
    }

    public IconPen Polygon(Color color, IReadOnlyList<Vector2> points)
    {
        var xy = new float[points.Count * 2];
        for (int i = 0; i < points.Count; i++)
        {
            xy[i * 2] = points[i].X;
            xy[(i * 2) + 1] = points[i].Y;
        }
        return Polygon(color, xy);
    }

    /// <summary>Lays down the group collected so far: its silhouette, then its shapes.</summary>
    public IconPen EndGroup()
    {
        _done.AddRange(_outline);
        _done.AddRange(_fill);
        _outline.Clear();
        _fill.Clear();
        return this;
    }

    // Details: drawn as given, over everything before them.

    public IconPen DetailCircle(float cx, float cy, float r, Color color) => DetailEllipse(cx, cy, r, r, color);

    public IconPen DetailEllipse(float cx, float cy, float rx, float ry, Color color, float rotationDegrees = 0f) =>
        Detail(new VectorEllipse(new Vector2(cx, cy), new Vector2(rx, ry), rotationDegrees, color));

    public IconPen DetailRoundedRect(float x, float y, float w, float h, float radius, Color color) =>
        Detail(new VectorRoundedRect(new Rect(x, y, w, h), radius, color));

    public IconPen DetailLine(float x0, float y0, float x1, float y1, float thickness, Color color, bool roundCaps = true) =>
        Detail(new VectorLine(new Vector2(x0, y0), new Vector2(x1, y1), thickness, roundCaps, color));

    public IconPen DetailArc(float cx, float cy, float r, float thickness, float startDegrees, float sweepDegrees, Color color, bool roundCaps = true) =>
        Detail(new VectorArc(new Vector2(cx, cy), r, thickness, startDegrees, sweepDegrees, roundCaps, color));

    public IconPen DetailPolygon(Color color, params float[] xy) => Detail(new VectorPolygon(Points(xy), color));

    public IconPen DetailPolygon(Color color, IReadOnlyList<Vector2> points) => Detail(new VectorPolygon(points.ToArray(), color));

    public IconPen Detail(VectorShape shape)
    {
        EndGroup();
        _done.Add(shape);
        return this;
    }

    public VectorPicture Build()
    {
        EndGroup();
        return new VectorPicture(_name, _done);
    }

    /// <summary>
    /// The outline pushed out by <paramref name="by"/>: each corner moves out along the bisector of its
    /// edges so both edges move by the same distance; a sharp outward corner is cut off square
    /// (bevelled) instead of growing a long spike.
    /// </summary>
    internal static Vector2[] Grow(Vector2[] points, float by)
    {
        int n = points.Length;
        float area = 0f;
        for (int i = 0; i < n; i++) area += (points[i].X * points[(i + 1) % n].Y) - (points[(i + 1) % n].X * points[i].Y);
        // Outward is to the right of each edge when the corners run counter-clockwise.
        float side = area >= 0f ? 1f : -1f;
        var grown = new List<Vector2>(n * 2);
        for (int i = 0; i < n; i++)
        {
            Vector2 prev = points[(i + n - 1) % n], p = points[i], next = points[(i + 1) % n];
            Vector2 n0 = OutwardNormal(prev, p, side), n1 = OutwardNormal(p, next, side);
            Vector2 sum = n0 + n1;
            float turn = ((p.X - prev.X) * (next.Y - p.Y)) - ((p.Y - prev.Y) * (next.X - p.X));
            bool convex = turn * side > 0f;
            float cos = sum.LengthSquared() > 1e-12f ? Vector2.Dot(Vector2.Normalize(sum), n0) : 0f;
            if (convex && cos < 0.5f)
            {
                grown.Add(p + (n0 * by));
                grown.Add(p + (n1 * by));
                continue;
            }
            grown.Add(p + (Vector2.Normalize(sum) * (by / MathF.Max(cos, 0.25f))));
        }
        return grown.ToArray();
    }

    private static Vector2 OutwardNormal(Vector2 a, Vector2 b, float side)
    {
        Vector2 d = Vector2.Normalize(b - a);
        return new Vector2(d.Y, -d.X) * side;
    }

    private Vector2[] Points(float[] xy)
    {
        if (xy.Length < 6 || xy.Length % 2 != 0) throw new ArgumentException("Icon '" + _name + "': a polygon needs at least three x, y pairs; got " + xy.Length + " numbers");
        var points = new Vector2[xy.Length / 2];
        for (int i = 0; i < points.Length; i++) points[i] = new Vector2(xy[i * 2], xy[(i * 2) + 1]);
        return points;
    }
}
