using System.Numerics;
using Raylib_cs;

namespace Tilezoo.Platform.Desktop;

/// <summary>
/// Each vector picture's triangles uploaded once as a mesh with its shapes' colours, so drawing an icon
/// is one draw call whatever its detail: sending every vertex through the immediate batch each frame
/// costs more than the rest of the UI together. The image's colour tints the mesh through the
/// material. Needs the GL context it was made in; dispose before the window closes.
/// </summary>
internal sealed unsafe class VectorPictureMeshes : IDisposable
{
    private readonly Dictionary<VectorPicture, Mesh> _meshes = new();
    private Material _material;
    private bool _hasMaterial;

    /// <summary>Pictures uploaded so far.</summary>
    public int _pCount => _meshes.Count;

    /// <summary>
    /// Draws <paramref name="picture"/> scaled from its unit box into <paramref name="r"/> under the
    /// current matrix, tinted. Flushes the immediate batch first so what was drawn before stays below.
    /// </summary>
    public void Draw(VectorPicture picture, Rect r, Raylib_cs.Color tint)
    {
        if (picture._pIsEmpty) return;
        if (!_meshes.TryGetValue(picture, out Mesh mesh))
        {
            mesh = Upload(picture);
            _meshes.Add(picture, mesh);
        }
        if (!_hasMaterial)
        {
            _material = Raylib.LoadMaterialDefault();
            _hasMaterial = true;
        }
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = tint;
        Rlgl.DrawRenderBatchActive();
        Matrix4x4 place = Matrix4x4.CreateScale(r.Width, r.Height, 1f) * Matrix4x4.CreateTranslation(r.X, r.Y, 0f);
        Raylib.DrawMesh(mesh, _material, Matrix4x4.Transpose(place));
    }

    private static Mesh Upload(VectorPicture picture)
    {
        ReadOnlySpan<Vector2> vertices = picture._pVertices;
        ReadOnlySpan<VectorRun> runs = picture._pRuns;
        var mesh = new Mesh(vertices.Length, vertices.Length / 3);
        mesh.AllocVertices();
        mesh.AllocColors();
        Span<float> positions = mesh.VerticesAs<float>();
        Span<byte> colors = mesh.ColorsAs<byte>();
        for (int i = 0; i < vertices.Length; i++)
        {
            positions[i * 3] = vertices[i].X;
            positions[(i * 3) + 1] = vertices[i].Y;
            positions[(i * 3) + 2] = 0f;
        }
        for (int r = 0; r < runs.Length; r++)
        {
            VectorRun run = runs[r];
            byte red = ToByte(run.Color.R), green = ToByte(run.Color.G), blue = ToByte(run.Color.B), alpha = ToByte(run.Color.A);
            for (int v = run.Start; v < run.Start + run.Count; v++)
            {
                colors[v * 4] = red;
                colors[(v * 4) + 1] = green;
                colors[(v * 4) + 2] = blue;
                colors[(v * 4) + 3] = alpha;
            }
        }
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public void Dispose()
    {
        foreach (Mesh mesh in _meshes.Values) Raylib.UnloadMesh(mesh);
        _meshes.Clear();
        // The default material's shader and texture are raylib's own; unloading it frees only its maps.
        if (_hasMaterial) Raylib.UnloadMaterial(_material);
        _hasMaterial = false;
    }
}
