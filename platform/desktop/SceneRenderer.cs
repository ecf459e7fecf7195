using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Tilezoo.Platform.Desktop;

/// <summary>
/// Draws the scene each frame from <see cref="Engine._pOnDraw"/>: merged static geometry, then each
/// dynamic shape as one uploaded mesh per primitive kind, soft blob shadows on the ground, trails and
/// particles, world labels and world-space canvases; then, flat over it, billboard labels, the overlay
/// canvases in sorting order and whatever subscribed to <see cref="_pOnDrawUi"/>. The eye is the main
/// camera as the camera brain left it, shake included. While it lives, the UI lays text out with its font.
/// Our world is left-handed and OpenGL's right-handed: the view flips z after our own view matrix,
/// so east stays on the right and our clockwise front faces come out counter-clockwise on screen.
/// </summary>
public sealed unsafe class SceneRenderer : IDisposable
{
    private const string LOG_TAG = "[SceneRenderer] ";
    private const float SHADOW_FADE_HEIGHT = 6f;
    private const float SHADOW_LIFT = 0.02f;
    private const int BLOB_TEXTURE_SIZE = 64;

    // Static triangles sent before the first flush. Software GL rasterizes nothing until a flush: handed the
    // nearest cells early, its rasterizer fills them while this thread transforms the rest of the pass, instead
    // of waiting idle for the whole of it (one thread: p50 10.5 to 9.5 ms for the whole zoo). Once is enough:
    // each flush starts a new pass over the screen's tiles, and more of them cost the rasterizer what they save.
    private const int EARLY_FLUSH_TRIANGLES = 4000;

    private static readonly Tilezoo.Platform.Color NO_CAMERA_SKY = new(0.53f, 0.78f, 0.92f);

    private readonly Mesh[] _shapeMeshes = new Mesh[ShapeRenderer.SHAPE_COUNT * PrimitiveMeshes.DETAIL_COUNT];
    private readonly LitShader _shader;
    private readonly InstancedShapes _instanced;
    private readonly StaticMeshBaker _baker = new();
    private readonly UiFont _font;
    private readonly LabelRenderer _labels;
    private readonly UiRenderer _ui;
    private readonly EffectsRenderer _effects;
    private readonly ITextMeasurer _measurer;
    private readonly Texture2D _blobTexture;
    // glFlush, when the GL library has one: hands the queued scene to the rasterizer early.
    private readonly delegate* unmanaged<void> _glFlush = (delegate* unmanaged<void>)GlExport("glFlush");
    private readonly delegate* unmanaged<float, float, float, float, void> _glClearColor = (delegate* unmanaged<float, float, float, float, void>)GlExport("glClearColor");
    private readonly delegate* unmanaged<uint, void> _glClear = (delegate* unmanaged<uint, void>)GlExport("glClear");
    private readonly Camera3D _placeholderCamera = new(Vector3.UnitZ, Vector3.Zero, Vector3.UnitY, 45f, CameraProjection.Perspective);
    private Material _material;
    private readonly List<UploadedChunk> _staticMeshes = new();
    private readonly List<UploadedChunk> _staticKept = new();
    private int[] _staticOrder = new int[16];
    private float[] _staticDepth = new float[16];
    private int _bakedVersion = int.MinValue;
    private RenderWorld? _bakedWorld;
    private Engine? _engine;
    private Action? _onDrawUi;
    private bool _disposed;
    private bool _failureLogged;
    private bool _reportedBadShape;

    /// <summary>Needs an open window (a GL context).</summary>
    public SceneRenderer()
    {
        for (int i = 0; i < _shapeMeshes.Length; i++)
        {
            _shapeMeshes[i] = GpuMesh.Upload(PrimitiveMeshes.GetIndexed((ShapeRenderer.EShape)(i / PrimitiveMeshes.DETAIL_COUNT), i % PrimitiveMeshes.DETAIL_COUNT));
        }
        _shader = new LitShader();
        if (!_shader._pIsValid) Log.Error(LOG_TAG + "The lighting shader did not compile; drawing unlit");
        _instanced = new InstancedShapes();
        if (!_instanced._pIsValid) Log.Error(LOG_TAG + "The instancing shader did not compile; drawing shape by shape");
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader._pShader;
        _blobTexture = MakeBlobTexture();
        _font = new UiFont();
        var painter = new TextPainter(_font);
        _labels = new LabelRenderer(painter);
        _ui = new UiRenderer(painter);
        _effects = new EffectsRenderer();
        _measurer = new FontMeasurer(_font);
        TextMetrics._pMeasurer = _measurer;
    }

    /// <summary>Height of the ground that blob shadows lie on.</summary>
    public float _pShadowGroundHeight { get; set; }

    /// <summary>Darkness of a shadow right under an object, 0 to 1.</summary>
    public float _pShadowStrength { get; set; } = 0.42f;

    /// <summary>Fog starts at the first distance from the eye and is full at the second.</summary>
    public Vector2 _pFogRange { get; set; } = new(90f, 260f);

    /// <summary>Draw calls of the last frame (meshes and label/shadow batches), for benchmarks.</summary>
    public int _pDrawCalls { get; private set; }

    /// <summary>Static meshes (cells of merged geometry) drawn and left out as out of view in the last frame.</summary>
    public int _pStaticChunksDrawn { get; private set; }

    public int _pStaticChunksCulled { get; private set; }

    /// <summary>Dynamic shapes drawn and left out as out of view in the last frame.</summary>
    public int _pShapesDrawn { get; private set; }

    public int _pShapesCulled { get; private set; }

    /// <summary>UI elements, particles and trail segments drawn in the last frame, for benchmarks and tests.</summary>
    public int _pUiElementsDrawn => _ui._pElementsDrawn;

    public int _pParticlesDrawn => _effects._pParticlesDrawn;

    public int _pTrailSegmentsDrawn => _effects._pTrailSegmentsDrawn;

    /// <summary>Shapes baked into the static meshes at the last bake.</summary>
    public int _pStaticShapeCount => _baker._pShapeCount;

    /// <summary>Raised after the scene and labels, in screen space: the UI draws here.</summary>
    public event Action _pOnDrawUi
    {
        add => _onDrawUi += value;
        remove => _onDrawUi -= value;
    }

    public void Attach(Engine engine)
    {
        Detach();
        _engine = engine;
        engine._pOnDraw += Draw;
    }

    public void Detach()
    {
        if (_engine != null) _engine._pOnDraw -= Draw;
        _engine = null;
    }

    public static Raylib_cs.Color ToRaylib(Tilezoo.Platform.Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    private void Draw()
    {
        try
        {
            DrawFrame();
        }
        catch (Exception e)
        {
            // One bad frame should not end the game, and one log line is enough to find it.
            if (!_failureLogged) Log.Error(LOG_TAG + "Drawing failed (logged once): " + e);
            _failureLogged = true;
        }
    }

    private void DrawFrame()
    {
        _pDrawCalls = 0;
        Camera? camera = Camera._pMain;
        RenderWorld? world = _engine == null ? null : RenderWorld.Of(_engine);
        Vector2 screen = Camera._pScreenSize;
        UISystem? ui = _engine == null ? null : UISystem.Of(_engine);
        if (camera == null || world == null || screen.X < 1f || screen.Y < 1f)
        {
            Clear(camera?._backgroundColor ?? NO_CAMERA_SKY);
            _ui.DrawOverlay(ui, screen);
            _onDrawUi?.Invoke();
            return;
        }
        Clear(camera._backgroundColor);
        if (world._pStaticVersion != _bakedVersion || !ReferenceEquals(world, _bakedWorld)) Rebake(world);

        Matrix4x4 view = camera.GetViewMatrix();
        Matrix4x4.Invert(view, out Matrix4x4 eyeToWorld);
        Matrix4x4 glView = ViewMatrices.View(camera);
        Matrix4x4 projection = ViewMatrices.Projection(camera, screen);
        ViewFrustum frustum = ViewFrustum.FromCamera(camera, screen);

        Raylib.BeginMode3D(_placeholderCamera);
        try
        {
            Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
            Rlgl.SetMatrixModelView(Matrix4x4.Transpose(glView));
            Vector3 lightDir = SetLighting(world._pSun, eyeToWorld.Translation, camera._backgroundColor, FogRangeFor(camera._pTransform), glView * projection);
            DrawStatic(frustum);
            Flush();
            DrawDynamic(world._pShapes, frustum);
            DrawBlobShadows(world._pShapes, lightDir);
            Flush();
            _effects.Draw(world, eyeToWorld);
            _labels.DrawInWorld(world._pLabels);
            _ui.DrawWorld(ui);
        }
        finally
        {
            // Keeps raylib's matrix stack balanced even when a pass failed.
            Raylib.EndMode3D();
        }

        _labels.DrawBillboards(world._pLabels, camera, screen);
        _ui.DrawOverlay(ui, screen);
        _onDrawUi?.Invoke();
    }

    /// <summary>
    /// The fog range, pushed out for a camera that looks at the ground from further away than the range's
    /// start (a high overview), so what it looks at is not lost in the haze.
    /// </summary>
    private Vector2 FogRangeFor(Transform eye)
    {
        Vector3 forward = eye._pForward;
        float height = eye._pPosition.Y;
        if (forward.Y > -0.1f || height <= 0f) return _pFogRange;
        float toGround = height / -forward.Y;
        float scale = MathF.Max(1f, toGround * 1.3f / _pFogRange.X);
        return _pFogRange * scale;
    }

    private Vector3 SetLighting(DirectionalLight? sun, Vector3 eye, Tilezoo.Platform.Color sky, Vector2 fogRange, in Matrix4x4 viewProjection)
    {
        Vector3 dir = sun?._pDirection ?? DirectionalLight.DEFAULT_DIRECTION;
        var lightColor = new Vector3(1f, 0.96f, 0.9f);
        var ambient = new Vector3(0.62f, 0.68f, 0.78f) * 0.55f;
        if (sun != null)
        {
            lightColor = new Vector3(sun._color.R, sun._color.G, sun._color.B) * sun._intensity;
            ambient = new Vector3(sun._ambientColor.R, sun._ambientColor.G, sun._ambientColor.B) * sun._ambientIntensity;
        }
        _shader.SetFrame(dir, lightColor, ambient, eye, new Vector3(sky.R, sky.G, sky.B), fogRange);
        _instanced.SetFrame(viewProjection, dir, lightColor, ambient, eye, new Vector3(sky.R, sky.G, sky.B), fogRange);
        return dir;
    }

    private void DrawStatic(in ViewFrustum frustum)
    {
        SetMaterialColor(Tilezoo.Platform.Color.WHITE);
        _pStaticChunksDrawn = 0;
        _pStaticChunksCulled = 0;
        int count = _staticMeshes.Count;
        if (_staticOrder.Length < count)
        {
            _staticOrder = new int[count * 2];
            _staticDepth = new float[count * 2];
        }
        // Near to far, so nearer cells fill the depth buffer first and hide pixels of the ones behind;
        // the backdrop (the lake round the zoo) last, behind everything.
        int n = 0;
        for (int i = 0; i < count; i++)
        {
            StaticMeshBaker.Chunk chunk = _staticMeshes[i]._chunk;
            Vector3 centre = (chunk._pMin + chunk._pMax) * 0.5f;
            float radius = (chunk._pMax - chunk._pMin).Length() * 0.5f;
            if (!frustum.IntersectsSphere(centre, radius, out float pixels))
            {
                if (chunk._pLevel != StaticMeshBaker.ELevel.COARSE) _pStaticChunksCulled++;
                continue;
            }
            if (chunk._pLevel != StaticMeshBaker.ELevel.ONLY
                && StaticMeshBaker.UseCoarse(pixels, 2f * radius) != (chunk._pLevel == StaticMeshBaker.ELevel.COARSE))
            {
                continue;
            }
            float depth = chunk._pIsBackdrop ? float.MaxValue : frustum.Depth(centre);
            int at = n++;
            while (at > 0 && _staticDepth[at - 1] > depth)
            {
                _staticDepth[at] = _staticDepth[at - 1];
                _staticOrder[at] = _staticOrder[at - 1];
                at--;
            }
            _staticDepth[at] = depth;
            _staticOrder[at] = i;
        }
        // Opaque cells without blending, which software GL would otherwise do for every pixel.
        Rlgl.DisableColorBlend();
        int untilFlush = EARLY_FLUSH_TRIANGLES;
        for (int pass = 0; pass < 2; pass++)
        {
            if (pass == 1) Rlgl.EnableColorBlend();
            for (int k = 0; k < n; k++)
            {
                UploadedChunk c = _staticMeshes[_staticOrder[k]];
                if (c._chunk._pIsTranslucent != (pass == 1)) continue;
                Raylib.DrawMesh(c._mesh, _material, Matrix4x4.Identity);
                _pDrawCalls++;
                _pStaticChunksDrawn++;
                if (untilFlush <= 0) continue;
                untilFlush -= c._mesh.TriangleCount;
                if (untilFlush <= 0) Flush();
            }
        }
    }

    private void DrawDynamic(IReadOnlyList<ShapeRenderer> shapes, in ViewFrustum frustum)
    {
        _pShapesDrawn = 0;
        _pShapesCulled = 0;
        bool instanced = _instanced._pIsValid;
        if (instanced) _instanced.Begin();
        for (int i = 0; i < shapes.Count; i++)
        {
            ShapeRenderer s = shapes[i];
            if (!s._visible || s._pIsBaked || s._color.A <= 0f) continue;
            Matrix4x4 world = s.GetWorldMatrix();
            float det = world.GetDeterminant();
            if (!float.IsFinite(det) || !float.IsFinite(world.M41) || !float.IsFinite(world.M42) || !float.IsFinite(world.M43))
            {
                if (!_reportedBadShape) Log.Error(LOG_TAG + "'" + s._pName + "' has a position, turn or scale that is not a number; not drawn (said once)");
                _reportedBadShape = true;
                continue;
            }
            if (MathF.Abs(det) < 1e-12f) continue;
            var kind = (ShapeRenderer.EShape)s._pShapeIndex;
            PrimitiveMeshes.Bounds(world, kind, out Vector3 centre, out float radius, out float size);
            if (!frustum.IntersectsSphere(centre, radius, out float pixels))
            {
                _pShapesCulled++;
                continue;
            }
            // As fine as its size on screen asks for: a face dot far away is a few pixels.
            int detail = PrimitiveMeshes.HasDetailLevels(kind) ? PrimitiveMeshes.DetailForPixels(radius > 0f ? pixels * size / (2f * radius) : 0f) : 0;
            _pShapesDrawn++;
            if (instanced)
            {
                _instanced.Add(s._pShapeIndex, detail, world, s._color);
                continue;
            }
            SetMaterialColor(s._color);
            // A mirroring scale turns the faces inside out; cull the other side for it.
            if (det < 0f) Rlgl.SetCullFace(0);
            Raylib.DrawMesh(_shapeMeshes[(s._pShapeIndex * PrimitiveMeshes.DETAIL_COUNT) + detail], _material, Matrix4x4.Transpose(world));
            if (det < 0f) Rlgl.SetCullFace(1);
            _pDrawCalls++;
        }
        if (!instanced) return;
        _instanced.Draw();
        _pDrawCalls += _instanced._pDrawCalls;
    }

    private void DrawBlobShadows(IReadOnlyList<ShapeRenderer> shapes, Vector3 lightDir)
    {
        // Where a point's shadow lands per unit of height: along the light, flattened onto the ground.
        float down = MathF.Max(-lightDir.Y, 0.35f);
        var lean = new Vector2(lightDir.X / down, lightDir.Z / down);
        if (lean.Length() > 1.5f) lean = Vector2.Normalize(lean) * 1.5f;
        float strength = Math.Clamp(_pShadowStrength, 0f, 1f);
        if (strength <= 0f) return;
        float ground = _pShadowGroundHeight + SHADOW_LIFT;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        int blobs = 0;
        for (int i = 0; i < shapes.Count; i++)
        {
            ShapeRenderer s = shapes[i];
            if (!s._castShadow || !s._visible) continue;
            Matrix4x4 m = s.GetWorldMatrix();
            Vector3 e = PrimitiveMeshes.HalfExtents((ShapeRenderer.EShape)s._pShapeIndex);
            float hx = (MathF.Abs(m.M11) * e.X) + (MathF.Abs(m.M21) * e.Y) + (MathF.Abs(m.M31) * e.Z);
            float hy = (MathF.Abs(m.M12) * e.X) + (MathF.Abs(m.M22) * e.Y) + (MathF.Abs(m.M32) * e.Z);
            float hz = (MathF.Abs(m.M13) * e.X) + (MathF.Abs(m.M23) * e.Y) + (MathF.Abs(m.M33) * e.Z);
            Vector3 c = m.Translation;
            float lift = c.Y - hy - _pShadowGroundHeight;
            if (c.Y + hy < _pShadowGroundHeight || lift > SHADOW_FADE_HEIGHT || !float.IsFinite(lift)) continue;
            float fade = 1f - (MathF.Max(lift, 0f) / SHADOW_FADE_HEIGHT);
            // Wider and fainter the higher the object floats.
            float spread = 1.2f + (MathF.Max(lift, 0f) * 0.08f);
            float rx = (hx * spread) + 0.08f, rz = (hz * spread) + 0.08f;
            float cx = c.X + (lean.X * (c.Y - _pShadowGroundHeight) * 0.75f);
            float cz = c.Z + (lean.Y * (c.Y - _pShadowGroundHeight) * 0.75f);
            byte alpha = ToByte(strength * fade);
            if (alpha == 0) continue;
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.SetTexture(_blobTexture.Id);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(20, 28, 40, alpha);
            Rlgl.Normal3f(0f, 1f, 0f);
            Rlgl.TexCoord2f(0f, 0f); Rlgl.Vertex3f(cx - rx, ground, cz - rz);
            Rlgl.TexCoord2f(0f, 1f); Rlgl.Vertex3f(cx - rx, ground, cz + rz);
            Rlgl.TexCoord2f(1f, 1f); Rlgl.Vertex3f(cx + rx, ground, cz + rz);
            Rlgl.TexCoord2f(1f, 0f); Rlgl.Vertex3f(cx + rx, ground, cz - rz);
            Rlgl.End();
            blobs++;
        }
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        if (blobs > 0) _pDrawCalls++;
    }

    private readonly struct UploadedChunk(StaticMeshBaker.Chunk chunk, int version, Mesh mesh)
    {
        public readonly StaticMeshBaker.Chunk _chunk = chunk;
        public readonly int _version = version;
        public readonly Mesh _mesh = mesh;
    }

    /// <summary>Brings the static meshes up to date: only the cells the baker rebuilt are uploaded again.</summary>
    private void Rebake(RenderWorld world)
    {
        _baker.Bake(world._pShapes);
        _staticKept.Clear();
        IReadOnlyList<StaticMeshBaker.Chunk> chunks = _baker._pChunks;
        for (int i = 0; i < chunks.Count; i++)
        {
            StaticMeshBaker.Chunk chunk = chunks[i];
            int found = -1;
            for (int k = 0; k < _staticMeshes.Count; k++)
            {
                if (ReferenceEquals(_staticMeshes[k]._chunk, chunk))
                {
                    found = k;
                    break;
                }
            }
            if (found >= 0 && _staticMeshes[found]._version == chunk._pVersion)
            {
                _staticKept.Add(_staticMeshes[found]);
                _staticMeshes.RemoveAt(found);
                continue;
            }
            if (chunk._pMesh._pIndexCount == 0) continue;
            _staticKept.Add(new UploadedChunk(chunk, chunk._pVersion, GpuMesh.Upload(chunk._pMesh)));
        }
        // What is left was rebuilt or is gone.
        for (int k = 0; k < _staticMeshes.Count; k++) Raylib.UnloadMesh(_staticMeshes[k]._mesh);
        _staticMeshes.Clear();
        _staticMeshes.AddRange(_staticKept);
        _staticKept.Clear();
        _bakedVersion = world._pStaticVersion;
        _bakedWorld = world;
    }

    private void SetMaterialColor(Tilezoo.Platform.Color c)
    {
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRaylib(c);
    }

    private static Texture2D MakeBlobTexture()
    {
        Raylib_cs.Image img = Raylib.GenImageColor(BLOB_TEXTURE_SIZE, BLOB_TEXTURE_SIZE, new Raylib_cs.Color(255, 255, 255, 0));
        float half = (BLOB_TEXTURE_SIZE - 1) * 0.5f;
        for (int y = 0; y < BLOB_TEXTURE_SIZE; y++)
        {
            for (int x = 0; x < BLOB_TEXTURE_SIZE; x++)
            {
                float r = MathF.Sqrt(((x - half) * (x - half)) + ((y - half) * (y - half))) / half;
                // Dense in the middle, fading smoothly to nothing at the rim.
                float t = Math.Clamp((1f - r) / 0.75f, 0f, 1f);
                float a = t * t * (3f - (2f * t));
                Raylib.ImageDrawPixel(ref img, x, y, new Raylib_cs.Color((byte)255, (byte)255, (byte)255, ToByte(a)));
            }
        }
        Texture2D tex = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        return tex;
    }

    /// <summary>
    /// Under software GL nothing is rasterized until the frame is flushed: flushing after the big
    /// passes lets the rasterizer threads fill pixels while this thread prepares the next pass.
    /// </summary>
    private void Flush()
    {
        if (_glFlush == null) return;
        Rlgl.DrawRenderBatchActive();
        _glFlush();
    }

    /// <summary>
    /// Clears colour, depth and stencil to start a frame. The stencil too, though nothing draws with it: the
    /// window's depth buffer keeps depth and stencil in the same words, and clearing the depth alone makes
    /// software GL keep each pixel's stencil bits (a read and a write per pixel) where clearing both is one fill.
    /// </summary>
    private void Clear(Tilezoo.Platform.Color sky)
    {
        Raylib_cs.Color c = ToRaylib(sky);
        if (_glClear == null || _glClearColor == null)
        {
            Raylib.ClearBackground(c);
            return;
        }
        Rlgl.DrawRenderBatchActive();
        // As raylib's own clear sets it, from the bytes of the colour.
        _glClearColor(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);
        _glClear(GL_COLOR_BUFFER_BIT | GL_DEPTH_BUFFER_BIT | GL_STENCIL_BUFFER_BIT);
    }

    private const uint GL_COLOR_BUFFER_BIT = 0x4000;
    private const uint GL_DEPTH_BUFFER_BIT = 0x100;
    private const uint GL_STENCIL_BUFFER_BIT = 0x400;

    private static nint GlExport(string name)
    {
        if (!NativeLibrary.TryLoad("libGL.so.1", out nint gl) && !NativeLibrary.TryLoad("libOpenGL.so.0", out gl)) return 0;
        // Kept loaded for the life of the process: raylib holds the same library.
        return NativeLibrary.TryGetExport(gl, name, out nint fn) ? fn : 0;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Detach();
        for (int i = 0; i < _shapeMeshes.Length; i++) Raylib.UnloadMesh(_shapeMeshes[i]);
        for (int i = 0; i < _staticMeshes.Count; i++) Raylib.UnloadMesh(_staticMeshes[i]._mesh);
        _staticMeshes.Clear();
        _instanced.Dispose();
        Raylib.UnloadTexture(_blobTexture);
        _effects.Dispose();
        _ui.Dispose();
        _font.Dispose();
        if (ReferenceEquals(TextMetrics._pMeasurer, _measurer)) TextMetrics._pMeasurer = null!;
        // The material owns the shader and unloads it with itself.
        Raylib.UnloadMaterial(_material);
    }
}
