/*
 * Copies the used part of each mesh array into memory allocated on a raylib Mesh, then uploads it
 * and returns the mesh, which the caller has to unload.
 */
using Raylib_cs;

namespace Tilezoo.Platform.Desktop;

/// <summary>Uploads <see cref="MeshData"/> or <see cref="IndexedMesh"/> to the GPU as a raylib mesh (positions, normals, optional colours, indices).</summary>
internal static unsafe class GpuMesh
{
    public static Mesh Upload(MeshData data)
    {
        int count = data._pVertexCount;
        // No indices here: each three consecutive vertices form a triangle, so 6 vertices make 2.
        var mesh = new Mesh(count, count / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        // Copies by vertex count, not array length, so the source may have spare room at its end
        // but must not be shorter.
        new ReadOnlySpan<float>(data._pPositions, 0, count * 3).CopyTo(mesh.VerticesAs<float>());
        new ReadOnlySpan<float>(data._pNormals, 0, count * 3).CopyTo(mesh.NormalsAs<float>());
        if (data._pColors != null)
        {
            mesh.AllocColors();
            new ReadOnlySpan<byte>(data._pColors, 0, count * 4).CopyTo(mesh.ColorsAs<byte>());
        }
        // Passed by ref because the upload writes the GPU buffer ids into the struct; false asks
        // for static buffers.
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    public static Mesh Upload(IndexedMesh data)
    {
        int count = data._pVertexCount;
        var mesh = new Mesh(count, data._pTriangleCount);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocIndices();
        new ReadOnlySpan<float>(data._pPositions, 0, count * 3).CopyTo(mesh.VerticesAs<float>());
        new ReadOnlySpan<float>(data._pNormals, 0, count * 3).CopyTo(mesh.NormalsAs<float>());
        // Indices are 16-bit, so they can reach only the first 65536 vertices.
        new ReadOnlySpan<ushort>(data._pIndices, 0, data._pIndexCount).CopyTo(mesh.IndicesAs<ushort>());
        if (data._pColors != null)
        {
            mesh.AllocColors();
            new ReadOnlySpan<byte>(data._pColors, 0, count * 4).CopyTo(mesh.ColorsAs<byte>());
        }
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }
}
