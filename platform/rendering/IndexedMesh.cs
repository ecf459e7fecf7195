using System.Numerics;

namespace Tilezoo.Platform;

/// <summary>
/// Triangles as shared corners and an index list (16-bit, so at most <see cref="MAX_VERTICES"/> corners):
/// a smooth sphere has about a fifth of the corners of its triangle list, and software GL shades
/// each corner once. Winding and colours as in <see cref="MeshData"/>.
/// </summary>
public sealed class IndexedMesh
{
    public const int MAX_VERTICES = ushort.MaxValue + 1;

    // Corners closer than this (in position and in normal) are one corner: a ring's last corner is
    // computed at 2 pi and its first at 0, a few ulps apart.
    private const float WELD = 1e-5f;

    private float[] _positions;
    private float[] _normals;
    private byte[]? _colors;
    private ushort[] _indices;

    public IndexedMesh(int capacityVertices = 64, int capacityIndices = 192, bool withColors = false)
    {
        _positions = new float[Math.Max(capacityVertices, 3) * 3];
        _normals = new float[_positions.Length];
        _colors = withColors ? new byte[_positions.Length / 3 * 4] : null;
        _indices = new ushort[Math.Max(capacityIndices, 3)];
    }

    public int _pVertexCount { get; private set; }

    public int _pIndexCount { get; private set; }

    public int _pTriangleCount => _pIndexCount / 3;

    public float[] _pPositions => _positions;

    public float[] _pNormals => _normals;

    public byte[]? _pColors => _colors;

    public ushort[] _pIndices => _indices;

    public Vector3 GetPosition(int vertex) => new(_positions[vertex * 3], _positions[(vertex * 3) + 1], _positions[(vertex * 3) + 2]);

    public Vector3 GetNormal(int vertex) => new(_normals[vertex * 3], _normals[(vertex * 3) + 1], _normals[(vertex * 3) + 2]);

    public void Clear()
    {
        _pVertexCount = 0;
        _pIndexCount = 0;
    }

    /// <summary>Welds a triangle list: corners equal in position and normal become one, triangles keep their order and winding.</summary>
    public static IndexedMesh FromTriangles(MeshData soup)
    {
        int count = soup._pVertexCount;
        var mesh = new IndexedMesh(count, count, soup._pHasColors);
        var seen = new Dictionary<(int, int, int, int, int, int, uint), ushort>(count);
        for (int v = 0; v < count; v++)
        {
            Vector3 p = soup.GetPosition(v), n = soup.GetNormal(v);
            uint rgba = 0;
            if (soup._pColors != null) rgba = BitConverter.ToUInt32(soup._pColors, v * 4);
            var key = (Q(p.X), Q(p.Y), Q(p.Z), Q(n.X), Q(n.Y), Q(n.Z), rgba);
            if (!seen.TryGetValue(key, out ushort index))
            {
                if (mesh._pVertexCount >= MAX_VERTICES) throw new InvalidOperationException("A mesh of more than " + MAX_VERTICES + " corners cannot be indexed with 16 bits");
                index = (ushort)mesh.AddVertex(p, n);
                if (mesh._colors != null) Buffer.BlockCopy(soup._pColors!, v * 4, mesh._colors, index * 4, 4);
                seen.Add(key, index);
            }
            mesh.AddIndex(index);
        }
        return mesh;
    }

    /// <summary>
    /// Appends <paramref name="source"/> moved by <paramref name="transform"/> in one colour; false (and nothing
    /// added) when its corners would not fit. A mirroring transform has its corners swapped back to keep faces outward.
    /// </summary>
    public bool TryAppendTransformed(IndexedMesh source, Matrix4x4 transform, Color color) => TryAppendTransformed(source, transform, color, null);

    /// <summary>
    /// As <see cref="TryAppendTransformed(IndexedMesh, Matrix4x4, Color)"/>, leaving out the triangles (moved) that
    /// <paramref name="dropTriangle"/> says to; their corners stay.
    /// </summary>
    public bool TryAppendTransformed(IndexedMesh source, Matrix4x4 transform, Color color, Func<Vector3, Vector3, Vector3, bool>? dropTriangle)
    {
        if (_pVertexCount + source._pVertexCount > MAX_VERTICES) return false;
        EnsureVertices(_pVertexCount + source._pVertexCount);
        EnsureIndices(_pIndexCount + source._pIndexCount);
        Matrix4x4.Invert(transform, out Matrix4x4 inverse);
        Matrix4x4 normalMatrix = Matrix4x4.Transpose(inverse);
        bool mirrored = transform.GetDeterminant() < 0f;
        byte r = ToByte(color.R), g = ToByte(color.G), b = ToByte(color.B), a = ToByte(color.A);
        int first = _pVertexCount;
        for (int v = 0; v < source._pVertexCount; v++)
        {
            Vector3 n = Vector3.TransformNormal(source.GetNormal(v), normalMatrix);
            float len = n.Length();
            int i = AddVertex(Vector3.Transform(source.GetPosition(v), transform), len > 1e-12f ? n / len : Vector3.UnitY);
            if (_colors != null)
            {
                _colors[i * 4] = r;
                _colors[(i * 4) + 1] = g;
                _colors[(i * 4) + 2] = b;
                _colors[(i * 4) + 3] = a;
            }
        }
        ushort[] src = source._indices;
        for (int t = 0; t < source._pIndexCount; t += 3)
        {
            if (dropTriangle != null && dropTriangle(GetPosition(first + src[t]), GetPosition(first + src[t + 1]), GetPosition(first + src[t + 2]))) continue;
            AddIndex((ushort)(first + src[t]));
            // Mirrored: corners 0, 2, 1.
            AddIndex((ushort)(first + src[t + (mirrored ? 2 : 1)]));
            AddIndex((ushort)(first + src[t + (mirrored ? 1 : 2)]));
        }
        return true;
    }

    private int AddVertex(Vector3 p, Vector3 n)
    {
        EnsureVertices(_pVertexCount + 1);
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
            _colors[ci] = _colors[ci + 1] = _colors[ci + 2] = _colors[ci + 3] = 255;
        }
        return _pVertexCount++;
    }

    private void AddIndex(ushort index)
    {
        EnsureIndices(_pIndexCount + 1);
        _indices[_pIndexCount++] = index;
    }

    private void EnsureVertices(int vertices)
    {
        if (vertices * 3 <= _positions.Length) return;
        int cap = Math.Max(vertices, _positions.Length / 3 * 2);
        Array.Resize(ref _positions, cap * 3);
        Array.Resize(ref _normals, cap * 3);
        if (_colors != null) Array.Resize(ref _colors, cap * 4);
    }

    private void EnsureIndices(int indices)
    {
        if (indices <= _indices.Length) return;
        Array.Resize(ref _indices, Math.Max(indices, _indices.Length * 2));
    }

    private static int Q(float v) => (int)MathF.Round(v / WELD);

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
