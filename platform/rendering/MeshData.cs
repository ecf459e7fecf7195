using System.Numerics;

namespace Tilezoo.Platform;

/// <summary>
/// Triangles ready to upload: three vertices per triangle, no index buffer, so flat and smooth faces
/// mix freely and merged meshes have no 65535-vertex limit. Front faces wind clockwise seen from
/// outside (left-handed world): (b - a) x (c - a) points into the shape. Colours are optional (RGBA bytes).
/// </summary>
public sealed class MeshData
{
    private float[] _positions;
    private float[] _normals;
    private byte[]? _colors;

    public MeshData(int capacityVertices = 64, bool withColors = false)
    {
        int cap = Math.Max(capacityVertices, 3);
        _positions = new float[cap * 3];
        _normals = new float[cap * 3];
        _colors = withColors ? new byte[cap * 4] : null;
    }

    public int _pVertexCount { get; private set; }

    public int _pTriangleCount => _pVertexCount / 3;

    public bool _pHasColors => _colors != null;

    /// <summary>x, y, z per vertex; only the first <see cref="_pVertexCount"/> * 3 values are used.</summary>
    public float[] _pPositions => _positions;

    public float[] _pNormals => _normals;

    /// <summary>r, g, b, a per vertex, or none.</summary>
    public byte[]? _pColors => _colors;

    public Vector3 GetPosition(int vertex) => new(_positions[vertex * 3], _positions[(vertex * 3) + 1], _positions[(vertex * 3) + 2]);

    public Vector3 GetNormal(int vertex) => new(_normals[vertex * 3], _normals[(vertex * 3) + 1], _normals[(vertex * 3) + 2]);

    public void Clear() => _pVertexCount = 0;

    /// <summary>
    /// Adds a triangle in whatever order the corners come; it is turned so its front faces along
    /// <paramref name="outward"/> (which is also the normal of any corner given a zero normal).
    /// </summary>
    public void AddTriangle(Vector3 a, Vector3 b, Vector3 c, Vector3 na, Vector3 nb, Vector3 nc, Vector3 outward)
    {
        if (Vector3.Dot(Vector3.Cross(b - a, c - a), outward) > 0f)
        {
            (b, c) = (c, b);
            (nb, nc) = (nc, nb);
        }
        Append(a, na == Vector3.Zero ? outward : na);
        Append(b, nb == Vector3.Zero ? outward : nb);
        Append(c, nc == Vector3.Zero ? outward : nc);
    }

    /// <summary>A flat triangle: every corner gets the face normal.</summary>
    public void AddFlatTriangle(Vector3 a, Vector3 b, Vector3 c, Vector3 outward)
    {
        Vector3 n = Vector3.Normalize(outward);
        AddTriangle(a, b, c, n, n, n, n);
    }

    /// <summary>A flat quad a-b-c-d going round its edge.</summary>
    public void AddFlatQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 outward)
    {
        AddFlatTriangle(a, b, c, outward);
        AddFlatTriangle(a, c, d, outward);
    }

    /// <summary>A smooth quad: corner normals as given, turned by their mean.</summary>
    public void AddSmoothQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 na, Vector3 nb, Vector3 nc, Vector3 nd)
    {
        AddTriangle(a, b, c, na, nb, nc, na + nb + nc);
        AddTriangle(a, c, d, na, nc, nd, na + nc + nd);
    }

    /// <summary>
    /// Appends another mesh moved by <paramref name="transform"/>, with one colour for all its
    /// vertices. A mirroring transform would turn faces inside out, so their corners are swapped back.
    /// </summary>
    public void AppendTransformed(MeshData source, Matrix4x4 transform, Color color)
    {
        int count = source._pVertexCount;
        EnsureCapacity(_pVertexCount + count);
        Matrix4x4.Invert(transform, out Matrix4x4 inverse);
        Matrix4x4 normalMatrix = Matrix4x4.Transpose(inverse);
        bool mirrored = transform.GetDeterminant() < 0f;
        byte r = ToByte(color.R), g = ToByte(color.G), b = ToByte(color.B), al = ToByte(color.A);
        for (int t = 0; t < count; t += 3)
        {
            for (int k = 0; k < 3; k++)
            {
                // Mirrored: corners 0, 2, 1.
                int src = t + (mirrored && k > 0 ? 3 - k : k);
                Vector3 p = Vector3.Transform(source.GetPosition(src), transform);
                Vector3 n = Vector3.TransformNormal(source.GetNormal(src), normalMatrix);
                float len = n.Length();
                n = len > 1e-12f ? n / len : Vector3.UnitY;
                Append(p, n);
                if (_colors != null)
                {
                    int ci = (_pVertexCount - 1) * 4;
                    _colors[ci] = r;
                    _colors[ci + 1] = g;
                    _colors[ci + 2] = b;
                    _colors[ci + 3] = al;
                }
            }
        }
    }

    private void Append(Vector3 p, Vector3 n)
    {
        EnsureCapacity(_pVertexCount + 1);
        int i = _pVertexCount * 3;
        _positions[i] = p.X;
        _positions[i + 1] = p.Y;
        _positions[i + 2] = p.Z;
        _normals[i] = n.X;
        _normals[i + 1] = n.Y;
        _normals[i + 2] = n.Z;
        if (_colors != null)
        {
            int ci = _pVertexCount * 4;
            _colors[ci] = 255;
            _colors[ci + 1] = 255;
            _colors[ci + 2] = 255;
            _colors[ci + 3] = 255;
        }
        _pVertexCount++;
    }

    private void EnsureCapacity(int vertices)
    {
        if (vertices * 3 <= _positions.Length) return;
        int cap = Math.Max(vertices, _positions.Length / 3 * 2);
        Array.Resize(ref _positions, cap * 3);
        Array.Resize(ref _normals, cap * 3);
        if (_colors != null) Array.Resize(ref _colors, cap * 4);
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
