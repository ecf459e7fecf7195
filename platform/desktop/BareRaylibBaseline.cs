/*
 * Draws an engine's world with plain raylib calls, as a cost to compare the scene renderer
 * against. The constructor uploads the meshes, material and texture, so a window with a GL context
 * must already be open. Replace then detaches the scene renderer and hooks Draw to the engine's
 * draw event. Draw reads the world afresh on each call, first the 3D shapes, particles and trails,
 * then labels and UI in screen pixels. Dispose unhooks Draw and frees the GPU objects, so it must
 * run before the window closes.
 */
using System.Numerics;
using Raylib_cs;

namespace Tilezoo.Platform.Desktop;

/// <summary>
/// A yardstick for the renderer's cost: draws the same things the plain raylib way: its own generated
/// meshes with its default unlit material, one draw per shape, no merging or shadows; particles as
/// raylib billboards, trails as 3D lines, labels and UI elements with raylib's default font and
/// rectangle calls. Used only by the launcher's --bare benchmark mode.
/// </summary>
public sealed class BareRaylibBaseline : IDisposable
{
    /// <summary>
    /// Indexed by shape number, so each mesh must sit in the slot of its EShape value.
    /// </summary>
    private readonly Mesh[] _meshes = new Mesh[ShapeRenderer.SHAPE_COUNT];
    private Material _material;
    private Texture2D _white;
    private Engine? _engine;

    public BareRaylibBaseline()
    {
        _meshes[(int)ShapeRenderer.EShape.CUBE] = Raylib.GenMeshCube(1f, 1f, 1f);
        _meshes[(int)ShapeRenderer.EShape.SPHERE] = Raylib.GenMeshSphere(0.5f, 8, 12);
        _meshes[(int)ShapeRenderer.EShape.CYLINDER] = Raylib.GenMeshCylinder(0.5f, 1f, 12);
        // A capsule is approximated by a cylinder two units tall, without rounded ends.
        _meshes[(int)ShapeRenderer.EShape.CAPSULE] = Raylib.GenMeshCylinder(0.5f, 2f, 12);
        _meshes[(int)ShapeRenderer.EShape.CONE] = Raylib.GenMeshCone(0.5f, 1f, 12);
        _meshes[(int)ShapeRenderer.EShape.PLANE] = Raylib.GenMeshPlane(1f, 1f, 1, 1);
        _meshes[(int)ShapeRenderer.EShape.TORUS] = Raylib.GenMeshTorus(0.25f, 0.75f, 8, 16);
        _material = Raylib.LoadMaterialDefault();
        Raylib_cs.Image img = Raylib.GenImageColor(4, 4, Raylib_cs.Color.White);
        _white = Raylib.LoadTextureFromImage(img);
        // The pixels are on the GPU by now, so the copy in main memory can go.
        Raylib.UnloadImage(img);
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
        // The background is already cleared, so without a camera or world the frame is plain sky
        // blue.
        if (cam == null || world == null) return;
        Vector3 eye = cam._pTransform._pPosition;
        var view = new Camera3D(eye, eye + cam._pTransform._pForward, cam._pTransform._pUp, cam._fieldOfView, CameraProjection.Perspective);
        Raylib.BeginMode3D(view);
        IReadOnlyList<ShapeRenderer> shapes = world._pShapes;
        for (int i = 0; i < shapes.Count; i++)
        {
            ShapeRenderer s = shapes[i];
            if (!s._visible) continue;
            // All shapes share one material, so its colour must be set before each draw.
            _material.Maps[(int)MaterialMapIndex.Albedo].Color = SceneRenderer.ToRaylib(s._color);
            // System.Numerics keeps translation in the last row, raylib in the last column, hence
            // the transpose.
            Raylib.DrawMesh(_meshes[s._pShapeIndex], _material, Matrix4x4.Transpose(s.GetWorldMatrix()));
        }
        IReadOnlyList<ParticleEffect> effects = world._pParticleEffects;
        for (int i = 0; i < effects.Count; i++)
        {
            ReadOnlySpan<Particle> ps = effects[i]._pParticles;
            for (int k = 0; k < ps.Length; k++) Raylib.DrawBillboard(view, _white, ps[k]._pPosition, ps[k]._pSize, SceneRenderer.ToRaylib(ps[k]._pColor));
        }
        IReadOnlyList<TrailRenderer> trails = world._pTrails;
        for (int i = 0; i < trails.Count; i++)
        {
            // The line starts at the head: three points give head to 0, 0 to 1 and 1 to 2, and no
            // points give no line.
            Vector3 from = trails[i]._pHeadPosition;
            for (int k = 0; k < trails[i]._pPointCount; k++)
            {
                Vector3 to = trails[i].GetPoint(k)._pPosition;
                Raylib.DrawLine3D(from, to, SceneRenderer.ToRaylib(trails[i]._startColor));
                from = to;
            }
        }
        // What follows is in pixels, so the 3D projection must end first.
        Raylib.EndMode3D();
        Vector2 screen = Camera._pScreenSize;
        IReadOnlyList<WorldLabel> labels = world._pLabels;
        for (int i = 0; i < labels.Count; i++)
        {
            Vector3 sp = cam.WorldToScreenPoint(labels[i]._pAnchor);
            if (sp.Z > 0f) Raylib.DrawText(labels[i]._text, (int)sp.X, (int)(screen.Y - sp.Y), 20, Raylib_cs.Color.White);
        }
        UISystem ui = UISystem.Of(_engine!);
        if (ui == null) return;
        for (int c = 0; c < ui._pDrawOrder.Count; c++)
        {
            Canvas canvas = ui._pDrawOrder[c];
            for (int g = 0; g < canvas._pGraphics.Count; g++)
            {
                Graphic graphic = canvas._pGraphics[g];
                Rect r = graphic._pScreenRect;
                // Our y runs up and raylib's down, so the top edge becomes the origin: on a
                // 1280-high screen, a top of 1200 gives y = 80.
                var rec = new Rectangle(r.X, screen.Y - r._pYMax, r.Width, r.Height);
                if (graphic is Text text) Raylib.DrawText(text._pDisplayText, (int)rec.X, (int)rec.Y, 20, SceneRenderer.ToRaylib(text._pDrawColor));
                else Raylib.DrawRectangleRounded(rec, 0.3f, 6, SceneRenderer.ToRaylib(graphic._pDrawColor));
            }
        }
    }

    public void Dispose()
    {
        // Unhooked first, so that no later frame draws with freed meshes.
        if (_engine != null) _engine._pOnDraw -= Draw;
        _engine = null;
        for (int i = 0; i < _meshes.Length; i++) Raylib.UnloadMesh(_meshes[i]);
        Raylib.UnloadMaterial(_material);
        Raylib.UnloadTexture(_white);
    }
}
