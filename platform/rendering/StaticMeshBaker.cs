using System.Numerics;

namespace Tilezoo.Platform;

/// <summary>
/// Merges every visible static shape into a few coloured meshes, so tiles, walls and fences cost a
/// handful of draws instead of one each. The chunks are reused between bakes; a bake happens only
/// when the set of static shapes changed, never per frame.
/// </summary>
public sealed class StaticMeshBaker
{
    /// <summary>Vertices per merged mesh: keeps each upload modest and rebuilds cheap.</summary>
    public const int MAX_VERTICES_PER_CHUNK = 48_000;

    private readonly List<MeshData> _chunks = new();

    /// <summary>The merged meshes of the last bake; only the first <see cref="_pChunkCount"/> are in use.</summary>
    public IReadOnlyList<MeshData> _pChunks => _chunks;

    public int _pChunkCount { get; private set; }

    /// <summary>How many shapes the last bake merged.</summary>
    public int _pShapeCount { get; private set; }

    /// <summary>Rebuilds the chunks from the static shapes in <paramref name="shapes"/>; returns the chunk count.</summary>
    public int Bake(IReadOnlyList<ShapeRenderer> shapes)
    {
        _pChunkCount = 0;
        _pShapeCount = 0;
        MeshData? current = null;
        for (int i = 0; i < shapes.Count; i++)
        {
            ShapeRenderer s = shapes[i];
            s._baked = s._static;
            if (!s._static || !s._visible) continue;
            Matrix4x4 world = s.GetWorldMatrix();
            if (!IsUsable(world)) continue;
            MeshData source = PrimitiveMeshes.Get((ShapeRenderer.EShape)s._pShapeIndex);
            if (current == null || current._pVertexCount + source._pVertexCount > MAX_VERTICES_PER_CHUNK)
            {
                current = NextChunk();
            }
            current.AppendTransformed(source, world, s._color);
            _pShapeCount++;
        }
        return _pChunkCount;
    }

    private MeshData NextChunk()
    {
        if (_pChunkCount == _chunks.Count) _chunks.Add(new MeshData(4096, withColors: true));
        MeshData chunk = _chunks[_pChunkCount++];
        chunk.Clear();
        return chunk;
    }

    // A shape scaled to nothing has nothing to draw and no normals to transform.
    private static bool IsUsable(Matrix4x4 m) => MathF.Abs(m.GetDeterminant()) > 1e-12f;
}
