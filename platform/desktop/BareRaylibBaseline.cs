using System.Numerics;
using Raylib_cs;

namespace Tilezoo.Platform.Desktop;

/// <summary>
/// A yardstick for the renderer's cost: draws the same shapes the plain raylib way (its own generated
/// meshes, its default unlit material, one draw per shape, no merging, shadows or labels).
/// Used only by the launcher's --bare benchmark mode.
/// </summary>
public sealed class BareRaylibBaseline : IDisposable
{
    private readonly Mesh[] _meshes = new Mesh[ShapeRenderer.SHAPE_COUNT];
    private Material _material;
    private Engine? _engine;

    public BareRaylibBaseline()
    {
        _meshes[(int)ShapeRenderer.EShape.CUBE] = Raylib.GenMeshCube(1f, 1f, 1f);
        _meshes[(int)ShapeRenderer.EShape.SPHERE] = Raylib.GenMeshSphere(0.5f, 8, 12);
        _meshes[(int)ShapeRenderer.EShape.CYLINDER] = Raylib.GenMeshCylinder(0.5f, 1f, 12);
        _meshes[(int)ShapeRenderer.EShape.CAPSULE] = Raylib.GenMeshCylinder(0.5f, 2f, 12);
        _meshes[(int)ShapeRenderer.EShape.CONE] = Raylib.GenMeshCone(0.5f, 1f, 12);
        _meshes[(int)ShapeRenderer.EShape.PLANE] = Raylib.GenMeshPlane(1f, 1f, 1, 1);
        _meshes[(int)ShapeRenderer.EShape.TORUS] = Raylib.GenMeshTorus(0.25f, 0.75f, 8, 16);
        _material = Raylib.LoadMaterialDefault();
    }

    /// <summary>Takes over drawing from the scene renderer.</summary>
    public void Replace(SceneRenderer renderer, Engine engine)
    {
        renderer.Detach();
        _engine = engine;
        engine._pOnDraw += Draw;
    }

    private unsafe void Draw()
    {
        Raylib.ClearBackground(Raylib_cs.Color.SkyBlue);
        Camera? cam = Camera._pMain;
        RenderWorld? world = _engine == null ? null : RenderWorld.Of(_engine);
        if (cam == null || world == null) return;
        Vector3 eye = cam._pTransform._pPosition;
        var view = new Camera3D(eye, eye + cam._pTransform._pForward, cam._pTransform._pUp, cam._fieldOfView, CameraProjection.Perspective);
        Raylib.BeginMode3D(view);
        IReadOnlyList<ShapeRenderer> shapes = world._pShapes;
        for (int i = 0; i < shapes.Count; i++)
        {
            ShapeRenderer s = shapes[i];
            if (!s._visible) continue;
            _material.Maps[(int)MaterialMapIndex.Albedo].Color = SceneRenderer.ToRaylib(s._color);
            Raylib.DrawMesh(_meshes[s._pShapeIndex], _material, Matrix4x4.Transpose(s.GetWorldMatrix()));
        }
        Raylib.EndMode3D();
    }

    public void Dispose()
    {
        if (_engine != null) _engine._pOnDraw -= Draw;
        _engine = null;
        for (int i = 0; i < _meshes.Length; i++) Raylib.UnloadMesh(_meshes[i]);
        Raylib.UnloadMaterial(_material);
    }
}
