using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Tilezoo.Platform.Desktop;

/// <summary>
/// Draws the dynamic shapes with one instanced draw per primitive kind and level of detail, each
/// instance carrying its own transform, normal matrix and colour: under software GL a draw call
/// costs far more than an instance. The frame's instances go up in one buffer upload; each group
/// then points the instance attributes at its slice of it. Lit as <see cref="LitShader"/> does, with
/// the fog worked out per corner (shapes are small next to the fog's range, and software GL pays per pixel).
/// </summary>
internal sealed unsafe class InstancedShapes : IDisposable
{
    private const string VERTEX = """
        #version 330
        layout(location = 0) in vec3 inPosition;
        layout(location = 1) in vec3 inNormal;
        layout(location = 2) in vec4 inRowX;
        layout(location = 3) in vec4 inRowY;
        layout(location = 4) in vec4 inRowZ;
        layout(location = 5) in vec3 inNormalX;
        layout(location = 6) in vec3 inNormalY;
        layout(location = 7) in vec3 inNormalZ;
        layout(location = 8) in vec4 inColor;
        uniform mat4 viewProjection;
        out vec4 fragLit;

        """ + LitShader.SHADE + """
        void main()
        {
            vec4 local = vec4(inPosition, 1.0);
            vec3 position = vec3(dot(inRowX, local), dot(inRowY, local), dot(inRowZ, local));
            vec3 n = normalize(vec3(dot(inNormalX, inNormal), dot(inNormalY, inNormal), dot(inNormalZ, inNormal)));
            fragLit = shade(position, n, inColor);
            gl_Position = viewProjection * vec4(position, 1.0);
        }
        """;

    private const int GL_FLOAT = 0x1406;
    private const int GL_UNSIGNED_BYTE = 0x1401;
    private const int FIRST_INSTANCE_ATTRIBUTE = 2;
    private const int INSTANCE_ATTRIBUTES = 7;
    // Per kind and level of detail: plain, mirrored, and each of those see-through.
    private const int GROUPS = ShapeRenderer.SHAPE_COUNT * PrimitiveMeshes.DETAIL_COUNT * 4;

    [StructLayout(LayoutKind.Sequential, Pack = 4)]
    private struct Instance
    {
        public Vector4 RowX;
        public Vector4 RowY;
        public Vector4 RowZ;
        public Vector3 NormalX;
        public Vector3 NormalY;
        public Vector3 NormalZ;
        public uint Color;
    }

    private static readonly int STRIDE = sizeof(Instance);

    // Offset and components of each instance attribute, in location order.
    private static readonly (int Offset, int Components, int Type, bool Normalised)[] ATTRIBUTES =
    {
        (0, 4, GL_FLOAT, false), (16, 4, GL_FLOAT, false), (32, 4, GL_FLOAT, false),
        (48, 3, GL_FLOAT, false), (60, 3, GL_FLOAT, false), (72, 3, GL_FLOAT, false),
        (84, 4, GL_UNSIGNED_BYTE, true),
    };

    private readonly Shader _shader;
    private readonly int _viewProjectionLoc;
    private readonly int _lightDirLoc;
    private readonly int _lightColorLoc;
    private readonly int _ambientLoc;
    private readonly int _viewPosLoc;
    private readonly int _fogColorLoc;
    private readonly int _fogRangeLoc;

    // Per group (kind, level, mirrored): the mesh's vertex array and buffers, its index count.
    private readonly uint[] _vao = new uint[GROUPS];
    private readonly uint[] _positionVbo = new uint[GROUPS];
    private readonly uint[] _normalVbo = new uint[GROUPS];
    private readonly uint[] _indexVbo = new uint[GROUPS];
    private readonly int[] _indexCount = new int[GROUPS];
    private readonly int[] _groupCount = new int[GROUPS];
    private readonly int[] _groupStart = new int[GROUPS];

    private const int INITIAL_INSTANCES = 4096;

    private Instance[] _staged = new Instance[INITIAL_INSTANCES];
    private int[] _stagedGroup = new int[INITIAL_INSTANCES];
    private Instance[] _sorted = new Instance[INITIAL_INSTANCES];
    private int _count;
    private uint _instanceVbo;
    private int _instanceCapacity;
    private bool _disposed;

    public InstancedShapes()
    {
        _shader = Raylib.LoadShaderFromMemory(VERTEX, LitShader.FRAGMENT);
        _pIsValid = Raylib.IsShaderValid(_shader);
        if (!_pIsValid) return;
        _viewProjectionLoc = Raylib.GetShaderLocation(_shader, "viewProjection");
        _lightDirLoc = Raylib.GetShaderLocation(_shader, "lightDir");
        _lightColorLoc = Raylib.GetShaderLocation(_shader, "lightColor");
        _ambientLoc = Raylib.GetShaderLocation(_shader, "ambientColor");
        _viewPosLoc = Raylib.GetShaderLocation(_shader, "viewPos");
        _fogColorLoc = Raylib.GetShaderLocation(_shader, "fogColor");
        _fogRangeLoc = Raylib.GetShaderLocation(_shader, "fogRange");
        EnsureInstanceBuffer(INITIAL_INSTANCES);
        for (int shape = 0; shape < ShapeRenderer.SHAPE_COUNT; shape++)
        {
            for (int detail = 0; detail < PrimitiveMeshes.DETAIL_COUNT; detail++)
            {
                if (detail > 0 && !PrimitiveMeshes.HasDetailLevels((ShapeRenderer.EShape)shape)) continue;
                IndexedMesh mesh = PrimitiveMeshes.GetIndexed((ShapeRenderer.EShape)shape, detail);
                // The other variants share the plain group's buffers, each in a vertex array of its own.
                int plain = Group(shape, detail, false, false);
                MakeVertexArray(plain, mesh, -1);
                MakeVertexArray(Group(shape, detail, true, false), mesh, plain);
                MakeVertexArray(Group(shape, detail, false, true), mesh, plain);
                MakeVertexArray(Group(shape, detail, true, true), mesh, plain);
            }
        }
    }

    /// <summary>False when the shader did not compile; the caller then draws shape by shape.</summary>
    public bool _pIsValid { get; }

    /// <summary>Instances drawn last frame and the draws they took.</summary>
    public int _pInstancesDrawn { get; private set; }

    public int _pDrawCalls { get; private set; }

    public void Begin() => _count = 0;

    /// <summary>Queues one shape: its kind, level of detail, shape-to-world matrix and colour.</summary>
    public void Add(int shape, int detail, in Matrix4x4 world, Tilezoo.Platform.Color color)
    {
        bool mirrored = world.GetDeterminant() < 0f;
        if (!PrimitiveMeshes.HasDetailLevels((ShapeRenderer.EShape)shape)) detail = 0;
        if (_count == _staged.Length)
        {
            Array.Resize(ref _staged, _count * 2);
            Array.Resize(ref _stagedGroup, _count * 2);
        }
        Matrix4x4.Invert(world, out Matrix4x4 inverse);
        ref Instance it = ref _staged[_count];
        // Row-vector matrices: a world coordinate is the dot of (x, y, z, 1) with a column.
        it.RowX = new Vector4(world.M11, world.M21, world.M31, world.M41);
        it.RowY = new Vector4(world.M12, world.M22, world.M32, world.M42);
        it.RowZ = new Vector4(world.M13, world.M23, world.M33, world.M43);
        // Normals go by the inverse transpose: its columns are the inverse's rows.
        it.NormalX = new Vector3(inverse.M11, inverse.M12, inverse.M13);
        it.NormalY = new Vector3(inverse.M21, inverse.M22, inverse.M23);
        it.NormalZ = new Vector3(inverse.M31, inverse.M32, inverse.M33);
        it.Color = (uint)ToByte(color.R) | ((uint)ToByte(color.G) << 8) | ((uint)ToByte(color.B) << 16) | ((uint)ToByte(color.A) << 24);
        _stagedGroup[_count] = Group(shape, Math.Clamp(detail, 0, PrimitiveMeshes.DETAIL_COUNT - 1), mirrored, color.A < 1f);
        _count++;
    }

    public void SetFrame(in Matrix4x4 viewProjection, Vector3 lightDir, Vector3 lightColor, Vector3 ambient, Vector3 viewPos, Vector3 fogColor, Vector2 fogRange)
    {
        if (!_pIsValid) return;
        Rlgl.EnableShader(_shader.Id);
        Rlgl.SetUniformMatrix(_viewProjectionLoc, Matrix4x4.Transpose(viewProjection));
        SetVec3(_lightDirLoc, lightDir);
        SetVec3(_lightColorLoc, lightColor);
        SetVec3(_ambientLoc, ambient);
        SetVec3(_viewPosLoc, viewPos);
        SetVec3(_fogColorLoc, fogColor);
        Rlgl.SetUniform(_fogRangeLoc, &fogRange, (int)ShaderUniformDataType.Vec2, 1);
        Rlgl.DisableShader();
    }

    /// <summary>
    /// Draws what was queued since <see cref="Begin"/>, group by group: opaque shapes without blending
    /// (software GL blends every pixel it is asked to), then the see-through ones blended.
    /// </summary>
    public void Draw()
    {
        _pInstancesDrawn = 0;
        _pDrawCalls = 0;
        if (!_pIsValid || _count == 0) return;
        Array.Clear(_groupCount);
        for (int i = 0; i < _count; i++) _groupCount[_stagedGroup[i]]++;
        int start = 0;
        for (int g = 0; g < GROUPS; g++)
        {
            _groupStart[g] = start;
            start += _groupCount[g];
        }
        if (_sorted.Length < _count) _sorted = new Instance[_staged.Length];
        for (int i = 0; i < _count; i++) _sorted[_groupStart[_stagedGroup[i]]++] = _staged[i];
        EnsureInstanceBuffer(_count);
        fixed (Instance* data = _sorted) Rlgl.UpdateVertexBuffer(_instanceVbo, data, _count * STRIDE, 0);

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableShader(_shader.Id);
        Rlgl.DisableColorBlend();
        for (int pass = 0; pass < 2; pass++)
        {
            if (pass == 1) Rlgl.EnableColorBlend();
            for (int g = pass; g < GROUPS; g += 2) DrawGroup(g);
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableShader();
    }

    private void DrawGroup(int g)
    {
        int n = _groupCount[g];
        if (n == 0) return;
        // After the scatter each group's start has moved to its end.
        int first = _groupStart[g] - n;
        bool mirrored = (g & 2) == 2;
        Rlgl.EnableVertexArray(_vao[g]);
        Rlgl.EnableVertexBuffer(_instanceVbo);
        for (int a = 0; a < INSTANCE_ATTRIBUTES; a++)
        {
            (int offset, int components, int type, bool normalised) = ATTRIBUTES[a];
            Rlgl.SetVertexAttribute((uint)(FIRST_INSTANCE_ATTRIBUTE + a), components, type, normalised, STRIDE, (first * STRIDE) + offset);
        }
        // A mirroring matrix turns the faces inside out; cull the other side for it.
        if (mirrored) Rlgl.SetCullFace(0);
        Rlgl.DrawVertexArrayElementsInstanced(0, _indexCount[g], null, n);
        if (mirrored) Rlgl.SetCullFace(1);
        _pInstancesDrawn += n;
        _pDrawCalls++;
    }

    private static int Group(int shape, int detail, bool mirrored, bool translucent) =>
        (((shape * PrimitiveMeshes.DETAIL_COUNT) + detail) * 4) + (mirrored ? 2 : 0) + (translucent ? 1 : 0);

    private void MakeVertexArray(int group, IndexedMesh mesh, int shareWith)
    {
        uint vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(vao);
        if (shareWith < 0)
        {
            fixed (float* p = mesh._pPositions) _positionVbo[group] = Rlgl.LoadVertexBuffer(p, mesh._pVertexCount * 3 * sizeof(float), false);
        }
        else
        {
            _positionVbo[group] = 0;
            Rlgl.EnableVertexBuffer(_positionVbo[shareWith]);
        }
        Rlgl.SetVertexAttribute(0, 3, GL_FLOAT, false, 0, 0);
        Rlgl.EnableVertexAttribute(0);
        if (shareWith < 0)
        {
            fixed (float* n = mesh._pNormals) _normalVbo[group] = Rlgl.LoadVertexBuffer(n, mesh._pVertexCount * 3 * sizeof(float), false);
        }
        else
        {
            _normalVbo[group] = 0;
            Rlgl.EnableVertexBuffer(_normalVbo[shareWith]);
        }
        Rlgl.SetVertexAttribute(1, 3, GL_FLOAT, false, 0, 0);
        Rlgl.EnableVertexAttribute(1);
        if (shareWith < 0)
        {
            fixed (ushort* i = mesh._pIndices) _indexVbo[group] = Rlgl.LoadVertexBufferElement(i, mesh._pIndexCount * sizeof(ushort), false);
        }
        else
        {
            _indexVbo[group] = 0;
            Rlgl.EnableVertexBufferElement(_indexVbo[shareWith]);
        }
        Rlgl.EnableVertexBuffer(_instanceVbo);
        for (int a = 0; a < INSTANCE_ATTRIBUTES; a++)
        {
            uint loc = (uint)(FIRST_INSTANCE_ATTRIBUTE + a);
            (int offset, int components, int type, bool normalised) = ATTRIBUTES[a];
            Rlgl.SetVertexAttribute(loc, components, type, normalised, STRIDE, offset);
            Rlgl.EnableVertexAttribute(loc);
            Rlgl.SetVertexAttributeDivisor(loc, 1);
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        _vao[group] = vao;
        _indexCount[group] = mesh._pIndexCount;
    }

    private void EnsureInstanceBuffer(int instances)
    {
        if (instances <= _instanceCapacity && _instanceVbo != 0) return;
        int capacity = Math.Max(instances, Math.Max(1024, _instanceCapacity * 2));
        if (_instanceVbo != 0) Rlgl.UnloadVertexBuffer(_instanceVbo);
        _instanceVbo = Rlgl.LoadVertexBuffer(null, capacity * STRIDE, true);
        Rlgl.DisableVertexBuffer();
        _instanceCapacity = capacity;
    }

    private static void SetVec3(int loc, Vector3 v) => Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec3, 1);

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (!_pIsValid) return;
        for (int g = 0; g < GROUPS; g++)
        {
            if (_vao[g] != 0) Rlgl.UnloadVertexArray(_vao[g]);
            if (_positionVbo[g] != 0) Rlgl.UnloadVertexBuffer(_positionVbo[g]);
            if (_normalVbo[g] != 0) Rlgl.UnloadVertexBuffer(_normalVbo[g]);
            if (_indexVbo[g] != 0) Rlgl.UnloadVertexBuffer(_indexVbo[g]);
        }
        if (_instanceVbo != 0) Rlgl.UnloadVertexBuffer(_instanceVbo);
        Raylib.UnloadShader(_shader);
    }
}
