using System.Numerics;
using System.Runtime.CompilerServices;

namespace Tilezoo.Platform;

/// <summary>
/// Merges every visible static shape into coloured, indexed meshes, one set per cell of the ground
/// (a square of <see cref="_pCellSize"/>, centred on multiples of it: the zoo's tiles), each with its
/// bounds, so a renderer draws a handful of meshes and skips the cells out of view. A bake only
/// happens when the set of static shapes changed, never per frame, and rebuilds only the cells whose
/// shapes changed (added, removed, moved, recoloured): buying a tile rebuilds that tile.
/// A part's level of detail follows its size in the world (<see cref="PrimitiveMeshes.DetailForSize"/>);
/// a cell with round parts is baked a second time, <see cref="COARSE_STEPS"/> levels coarser, for when
/// it is small on screen (<see cref="UseCoarse"/>). Shapes larger than a cell (a lake round the zoo)
/// go to a backdrop cell of their own, so they do not stretch a tile's bounds and can be drawn last.
/// </summary>
public sealed class StaticMeshBaker
{
    /// <summary>Corners per merged mesh: 16-bit indices.</summary>
    public const int MAX_VERTICES_PER_CHUNK = IndexedMesh.MAX_VERTICES;

    public const float DEFAULT_CELL_SIZE = 15f;

    /// <summary>Largest square a backdrop cube's faces are cut into, in metres: the light and fog are worked out per corner.</summary>
    public const float BACKDROP_FACE_STEP = 25f;

    /// <summary>How many levels of detail coarser the far version of a cell is.</summary>
    public const int COARSE_STEPS = 2;

    /// <summary>Below this many pixels per metre a cell is drawn coarse: a metre-wide round part is then fewer pixels than its fine level needs.</summary>
    public const float COARSE_BELOW_PIXELS_PER_METRE = 12f;

    // The key of the backdrop cell: no tile is that far out.
    private static readonly (int, int) BACKDROP = (int.MinValue, int.MinValue);

    /// <summary>Which version of its cell a chunk is.</summary>
    public enum ELevel
    {
        /// <summary>The cell has one version (nothing round in it, or the backdrop).</summary>
        ONLY = 0,
        FINE,
        COARSE,
    }

    /// <summary>One merged mesh of one cell.</summary>
    public sealed class Chunk
    {
        internal Chunk(IndexedMesh mesh)
        {
            _pMesh = mesh;
        }

        public IndexedMesh _pMesh { get; }

        /// <summary>Bumped each time the chunk is rebuilt, so a renderer knows to upload it again.</summary>
        public int _pVersion { get; internal set; }

        public Vector3 _pMin { get; internal set; }

        public Vector3 _pMax { get; internal set; }

        /// <summary>Whether a shape in it is see-through (drawn blended; the rest are drawn without blending, which is cheaper).</summary>
        public bool _pIsTranslucent { get; internal set; }

        public ELevel _pLevel { get; internal set; }

        /// <summary>Holds the shapes larger than a cell; drawn after the rest.</summary>
        public bool _pIsBackdrop { get; internal set; }

        /// <summary>The cell, in cells from the origin along x and z.</summary>
        public (int X, int Z) _pCell { get; internal set; }
    }

    /// <summary>
    /// Whether to draw the coarse version of a cell that shows <paramref name="pixelsAcross"/> pixels across its
    /// bounding sphere (of <paramref name="diameter"/> metres). A cell's versions share their bounds, so they always agree.
    /// </summary>
    public static bool UseCoarse(float pixelsAcross, float diameter) => diameter > 0f && pixelsAcross / diameter < COARSE_BELOW_PIXELS_PER_METRE;

    private sealed class Cell
    {
        public readonly List<ShapeRenderer> _members = new();
        public readonly List<Chunk> _chunks = new();
        public int _chunkCount;
        public ulong _signature;
        public ulong _bakedSignature;
        public int _bakedCount = -1;
    }

    private readonly Dictionary<(int, int), Cell> _cells = new();
    private readonly List<(int, int)> _emptied = new();
    private readonly List<Chunk> _all = new();

    public StaticMeshBaker(float cellSize = DEFAULT_CELL_SIZE)
    {
        _pCellSize = cellSize > 0f && float.IsFinite(cellSize) ? cellSize : DEFAULT_CELL_SIZE;
    }

    public float _pCellSize { get; }

    /// <summary>The merged meshes of the last bake, cell by cell.</summary>
    public IReadOnlyList<Chunk> _pChunks => _all;

    public int _pChunkCount => _all.Count;

    /// <summary>How many shapes the last bake merged.</summary>
    public int _pShapeCount { get; private set; }

    /// <summary>How many cells the last bake rebuilt (the others kept their meshes).</summary>
    public int _pCellsRebuilt { get; private set; }

    /// <summary>Brings the chunks up to date with the static shapes in <paramref name="shapes"/>; returns the chunk count.</summary>
    public int Bake(IReadOnlyList<ShapeRenderer> shapes)
    {
        _pShapeCount = 0;
        _pCellsRebuilt = 0;
        foreach (Cell cell in _cells.Values)
        {
            cell._members.Clear();
            cell._signature = 0;
        }
        for (int i = 0; i < shapes.Count; i++)
        {
            ShapeRenderer s = shapes[i];
            s._baked = s._static;
            if (!s._static || !s._visible) continue;
            Matrix4x4 world = s.GetWorldMatrix();
            if (!IsUsable(world)) continue;
            Vector3 at = world.Translation;
            PrimitiveMeshes.Bounds(world, (ShapeRenderer.EShape)s._pShapeIndex, out _, out _, out float size);
            (int, int) key = size > _pCellSize * 1.5f ? BACKDROP : (CellOf(at.X), CellOf(at.Z));
            if (!_cells.TryGetValue(key, out Cell? cell))
            {
                cell = new Cell();
                _cells.Add(key, cell);
            }
            cell._members.Add(s);
            // Summed, so the order the shapes come in does not matter.
            cell._signature += Signature(s, world);
            _pShapeCount++;
        }
        _all.Clear();
        _emptied.Clear();
        foreach (KeyValuePair<(int, int), Cell> pair in _cells)
        {
            Cell cell = pair.Value;
            if (cell._members.Count == 0)
            {
                _emptied.Add(pair.Key);
                continue;
            }
            if (cell._signature != cell._bakedSignature || cell._members.Count != cell._bakedCount)
            {
                Rebuild(cell, pair.Key);
                _pCellsRebuilt++;
            }
            for (int c = 0; c < cell._chunkCount; c++) _all.Add(cell._chunks[c]);
        }
        foreach ((int, int) key in _emptied)
        {
            _cells.Remove(key);
            _pCellsRebuilt++;
        }
        return _all.Count;
    }

    private int CellOf(float v)
    {
        float c = MathF.Floor((v / _pCellSize) + 0.5f);
        return float.IsFinite(c) ? (int)Math.Clamp(c, -1e6f, 1e6f) : 0;
    }

    private static void Rebuild(Cell cell, (int X, int Z) key)
    {
        cell._chunkCount = 0;
        bool backdrop = key == BACKDROP;
        bool round = false;
        foreach (ShapeRenderer s in cell._members) round |= PrimitiveMeshes.HasDetailLevels((ShapeRenderer.EShape)s._pShapeIndex);
        bool twoVersions = round && !backdrop;
        AppendAll(cell, twoVersions ? ELevel.FINE : ELevel.ONLY, 0, backdrop);
        int fineCount = cell._chunkCount;
        if (twoVersions) AppendAll(cell, ELevel.COARSE, COARSE_STEPS, false);
        // Both versions get the fine one's bounds, so a renderer never picks both or neither.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int c = 0; c < fineCount; c++) MeasureBounds(cell._chunks[c]._pMesh, ref min, ref max);
        for (int c = 0; c < cell._chunkCount; c++)
        {
            Chunk chunk = cell._chunks[c];
            chunk._pVersion++;
            chunk._pCell = key;
            chunk._pIsBackdrop = backdrop;
            chunk._pMin = min;
            chunk._pMax = max;
        }
        cell._bakedSignature = cell._signature;
        cell._bakedCount = cell._members.Count;
    }

    private static void AppendAll(Cell cell, ELevel level, int coarser, bool backdrop)
    {
        Chunk? current = null;
        List<(ShapeRenderer Shape, Vector3 Min, Vector3 Max)>? solids = backdrop ? SolidBoxes(cell._members) : null;
        foreach (ShapeRenderer s in cell._members)
        {
            Matrix4x4 world = s.GetWorldMatrix();
            var shape = (ShapeRenderer.EShape)s._pShapeIndex;
            PrimitiveMeshes.Bounds(world, shape, out _, out _, out float size);
            IndexedMesh source = backdrop && shape == ShapeRenderer.EShape.CUBE
                ? TessellatedCube((int)MathF.Ceiling(size / BACKDROP_FACE_STEP))
                : PrimitiveMeshes.GetIndexed(shape, PrimitiveMeshes.DetailForSize(size) + coarser);
            Func<Vector3, Vector3, Vector3, bool>? inside = solids != null && solids.Count > 0 ? (a, b, c) => InsideAnother(solids, s, a, b, c) : null;
            if (current == null || !current._pMesh.TryAppendTransformed(source, world, s._color, inside))
            {
                current = NextChunk(cell);
                current._pLevel = level;
                current._pMesh.TryAppendTransformed(source, world, s._color, inside);
            }
            if (s._color.A < 1f) current._pIsTranslucent = true;
        }
    }

    /// <summary>
    /// The opaque boxes among the backdrop's shapes, unturned, in world space. A box can hide a whole square of
    /// another backdrop face only if it is larger than the square, and a shape that large is always a backdrop
    /// shape: so these are all the boxes that can, and they are rebuilt with the backdrop.
    /// </summary>
    private static List<(ShapeRenderer Shape, Vector3 Min, Vector3 Max)> SolidBoxes(List<ShapeRenderer> members)
    {
        var boxes = new List<(ShapeRenderer, Vector3, Vector3)>();
        foreach (ShapeRenderer s in members)
        {
            if (s._pShapeIndex != (int)ShapeRenderer.EShape.CUBE || s._color.A < 1f) continue;
            Matrix4x4 m = s.GetWorldMatrix();
            if (m.M12 != 0f || m.M13 != 0f || m.M21 != 0f || m.M23 != 0f || m.M31 != 0f || m.M32 != 0f) continue;
            var half = new Vector3(MathF.Abs(m.M11), MathF.Abs(m.M22), MathF.Abs(m.M33)) * 0.5f;
            boxes.Add((s, m.Translation - half, m.Translation + half));
        }
        return boxes;
    }

    /// <summary>
    /// Whether a triangle lies wholly inside one of the solid boxes other than its own shape's: no eye outside
    /// the box can see it, as the box's faces stand in front of it from every side (the lake's water under the
    /// zoo's bank). Strictly inside, so a face that only touches a box stays.
    /// </summary>
    private static bool InsideAnother(List<(ShapeRenderer Shape, Vector3 Min, Vector3 Max)> solids, ShapeRenderer own, Vector3 a, Vector3 b, Vector3 c)
    {
        foreach ((ShapeRenderer shape, Vector3 min, Vector3 max) in solids)
        {
            if (ReferenceEquals(shape, own)) continue;
            if (StrictlyInside(a, min, max) && StrictlyInside(b, min, max) && StrictlyInside(c, min, max)) return true;
        }
        return false;
    }

    private static bool StrictlyInside(Vector3 p, Vector3 min, Vector3 max) =>
        p.X > min.X && p.X < max.X && p.Y > min.Y && p.Y < max.Y && p.Z > min.Z && p.Z < max.Z;

    private static readonly Dictionary<int, IndexedMesh> _tessellated = new();

    private static IndexedMesh TessellatedCube(int cuts)
    {
        lock (_tessellated)
        {
            if (!_tessellated.TryGetValue(cuts, out IndexedMesh? m)) _tessellated[cuts] = m = PrimitiveMeshes.TessellatedCube(cuts);
            return m;
        }
    }

    private static Chunk NextChunk(Cell cell)
    {
        if (cell._chunkCount == cell._chunks.Count) cell._chunks.Add(new Chunk(new IndexedMesh(4096, 8192, withColors: true)));
        Chunk chunk = cell._chunks[cell._chunkCount++];
        chunk._pMesh.Clear();
        chunk._pIsTranslucent = false;
        return chunk;
    }

    private static void MeasureBounds(IndexedMesh m, ref Vector3 min, ref Vector3 max)
    {
        for (int v = 0; v < m._pVertexCount; v++)
        {
            Vector3 p = m.GetPosition(v);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
    }

    private static ulong Signature(ShapeRenderer s, in Matrix4x4 world)
    {
        var h = new HashCode();
        h.Add(RuntimeHelpers.GetHashCode(s));
        h.Add(s._pShapeIndex);
        h.Add(s._color);
        h.Add(world);
        ulong x = (uint)h.ToHashCode();
        // Spread the 32 bits over 64 so sums of many shapes rarely collide.
        x = (x ^ (x >> 16)) * 0x9E3779B97F4A7C15UL;
        return x ^ (x >> 29);
    }

    // A shape scaled to nothing has nothing to draw and no normals to transform.
    private static bool IsUsable(Matrix4x4 m) => MathF.Abs(m.GetDeterminant()) > 1e-12f;
}
