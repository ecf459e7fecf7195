using System.Numerics;

namespace Tilezoo.Platform;

/// <summary>
/// A picture made of flat-coloured shapes in a unit box ((0, 0) bottom-left, (1, 1) top-right, y up,
/// like a rect), drawn in order, later shapes on top. It is plain data: the shapes are turned into
/// triangles once, when the picture is made, and a renderer only scales those into an image's rect.
/// A shape that is malformed or leaves the box is refused when the picture is made, with the reason.
/// </summary>
public sealed class VectorPicture
{
    /// <summary>How far a shape may stray outside the unit box (rounding of authored numbers).</summary>
    public const float BOX_TOLERANCE = 1e-3f;

    private readonly VectorShape[] _shapes;
    private readonly Vector2[] _vertices;
    private readonly VectorRun[] _runs;

    public VectorPicture(string name, IEnumerable<VectorShape> shapes)
    {
        ArgumentNullException.ThrowIfNull(shapes);
        _pName = name ?? "";
        _shapes = shapes.ToArray();
        var vertices = new List<Vector2>();
        var runs = new List<VectorRun>();
        for (int i = 0; i < _shapes.Length; i++)
        {
            VectorShape shape = _shapes[i] ?? throw Refuse(i, null, "is missing");
            int start = vertices.Count;
            string? problem = shape.Check() ?? VectorTessellator.Tessellate(shape, vertices);
            if (problem != null) throw Refuse(i, shape, problem);
            for (int v = start; v < vertices.Count; v++)
            {
                Vector2 p = vertices[v];
                if (p.X < -BOX_TOLERANCE || p.Y < -BOX_TOLERANCE || p.X > 1f + BOX_TOLERANCE || p.Y > 1f + BOX_TOLERANCE)
                {
                    throw Refuse(i, shape, "reaches " + p + ", outside the unit box");
                }
            }
            if (vertices.Count > start) runs.Add(new VectorRun(start, vertices.Count - start, shape.Color, i));
        }
        _vertices = vertices.ToArray();
        _runs = runs.ToArray();
        _pBounds = ComputeBounds(_vertices);
    }

    public string _pName { get; }

    /// <summary>The shapes as authored, bottom first.</summary>
    public IReadOnlyList<VectorShape> _pShapes => _shapes;

    /// <summary>Every shape's triangles, three vertices each, in the unit box, in drawing order.</summary>
    public ReadOnlySpan<Vector2> _pVertices => _vertices;

    /// <summary>One run of triangles per shape with its colour, in drawing order.</summary>
    public ReadOnlySpan<VectorRun> _pRuns => _runs;

    public int _pTriangleCount => _vertices.Length / 3;

    public bool _pIsEmpty => _vertices.Length == 0;

    /// <summary>The box the triangles cover, within the unit box; zero-sized at the origin when empty.</summary>
    public Rect _pBounds { get; }

    /// <summary>
    /// The colour of the topmost shape covering a unit-box point, or clear where nothing is drawn
    /// (colours are not blended: it is what a look at that spot would name).
    /// </summary>
    public Color ColorAt(Vector2 point)
    {
        for (int r = _runs.Length - 1; r >= 0; r--)
        {
            VectorRun run = _runs[r];
            for (int v = run.Start; v < run.Start + run.Count; v += 3)
            {
                if (InTriangle(point, _vertices[v], _vertices[v + 1], _vertices[v + 2])) return run.Color;
            }
        }
        return Color.CLEAR;
    }

    /// <summary>The area one shape's triangles cover (a measure for tests and checks).</summary>
    public float AreaOfShape(int shapeIndex)
    {
        float area = 0f;
        for (int r = 0; r < _runs.Length; r++)
        {
            VectorRun run = _runs[r];
            if (run.Shape != shapeIndex) continue;
            for (int v = run.Start; v < run.Start + run.Count; v += 3)
            {
                area += MathF.Abs(Cross(_vertices[v + 1] - _vertices[v], _vertices[v + 2] - _vertices[v])) * 0.5f;
            }
        }
        return area;
    }

    public override string ToString() => "VectorPicture(" + _pName + ", " + _shapes.Length + " shapes, " + _pTriangleCount + " triangles)";

    private static Rect ComputeBounds(Vector2[] vertices)
    {
        if (vertices.Length == 0) return default;
        Vector2 min = vertices[0], max = vertices[0];
        for (int i = 1; i < vertices.Length; i++)
        {
            min = Vector2.Min(min, vertices[i]);
            max = Vector2.Max(max, vertices[i]);
        }
        return Rect.FromMinMax(min, max);
    }

    internal static float Cross(Vector2 a, Vector2 b) => (a.X * b.Y) - (a.Y * b.X);

    private static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        float d1 = Cross(b - a, p - a), d2 = Cross(c - b, p - b), d3 = Cross(a - c, p - c);
        bool hasNeg = d1 < 0f || d2 < 0f || d3 < 0f;
        bool hasPos = d1 > 0f || d2 > 0f || d3 > 0f;
        return !(hasNeg && hasPos);
    }

    private ArgumentException Refuse(int index, VectorShape? shape, string problem) =>
        new("Picture '" + _pName + "': shape " + index + (shape == null ? "" : " (" + shape._pKind + ")") + " " + problem);

    /// <summary>Collects shapes in drawing order; <see cref="Build"/> makes the picture (and refuses a bad shape).</summary>
    public sealed class Builder(string name)
    {
        private readonly List<VectorShape> _shapes = new();

        public int _pCount => _shapes.Count;

        public Builder Add(VectorShape shape)
        {
            _shapes.Add(shape);
            return this;
        }

        public Builder Circle(float cx, float cy, float radius, Color color) => Add(new VectorEllipse(new Vector2(cx, cy), new Vector2(radius, radius), 0f, color));

        public Builder Ellipse(float cx, float cy, float rx, float ry, Color color, float rotationDegrees = 0f) => Add(new VectorEllipse(new Vector2(cx, cy), new Vector2(rx, ry), rotationDegrees, color));

        public Builder RoundedRect(float x, float y, float width, float height, float cornerRadius, Color color) => Add(new VectorRoundedRect(new Rect(x, y, width, height), cornerRadius, color));

        /// <summary>A simple polygon (convex or not, either winding) from x, y pairs.</summary>
        public Builder Polygon(Color color, params float[] xy)
        {
            if (xy.Length % 2 != 0) throw new ArgumentException("Picture '" + name + "': a polygon needs x, y pairs; got " + xy.Length + " numbers");
            var points = new Vector2[xy.Length / 2];
            for (int i = 0; i < points.Length; i++) points[i] = new Vector2(xy[i * 2], xy[(i * 2) + 1]);
            return Add(new VectorPolygon(points, color));
        }

        public Builder Polygon(Color color, IReadOnlyList<Vector2> points) => Add(new VectorPolygon(points.ToArray(), color));

        /// <summary>A band of <paramref name="thickness"/> along a circle's arc, from <paramref name="startDegrees"/> (0 is +x, counter-clockwise) over <paramref name="sweepDegrees"/>.</summary>
        public Builder Arc(float cx, float cy, float radius, float thickness, float startDegrees, float sweepDegrees, Color color, bool roundCaps = false) =>
            Add(new VectorArc(new Vector2(cx, cy), radius, thickness, startDegrees, sweepDegrees, roundCaps, color));

        public Builder Ring(float cx, float cy, float radius, float thickness, Color color) => Arc(cx, cy, radius, thickness, 0f, 360f, color);

        public Builder Line(float x0, float y0, float x1, float y1, float thickness, Color color, bool roundCaps = true) =>
            Add(new VectorLine(new Vector2(x0, y0), new Vector2(x1, y1), thickness, roundCaps, color));

        public VectorPicture Build() => new(name, _shapes);
    }
}

/// <summary>A stretch of a picture's triangle list drawn in one colour: the triangles of shape <see cref="Shape"/>.</summary>
public readonly record struct VectorRun(int Start, int Count, Color Color, int Shape);
