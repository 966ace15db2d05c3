using System.Numerics;
using Raylib_cs;
using EngineMesh = DerbyNight.Engine.Rendering.Mesh;
using RlMesh = Raylib_cs.Mesh;

namespace DerbyNight.Engine.Raylib.Rendering;

/// <summary>GPU copies of meshes, uploaded on first use and kept per mesh object.</summary>
internal sealed class MeshCache : IDisposable
{
    /// <summary>Segments round curved shapes at each level of detail, finest first.</summary>
    public static readonly int[] LevelSegments = { 32, 16, 10 };

    private readonly Dictionary<EngineMesh, RlMesh[]> meshes = new(ReferenceEqualityComparer.Instance);

    private readonly Dictionary<EngineMesh, bool> flatFaced = new(ReferenceEqualityComparer.Instance);

    public int Count => meshes.Count;

    /// <summary>Whether every triangle of the mesh has one normal at its three corners (boxes, planes, faceted meshes).</summary>
    public bool IsFlatFaced(EngineMesh mesh)
    {
        if (!flatFaced.TryGetValue(mesh, out bool flat))
        {
            flat = !PrimitiveMeshes.IsCurved(mesh.Shape) && FlatFaced(PrimitiveMeshes.Build(mesh, LevelSegments[0]));
            flatFaced[mesh] = flat;
        }

        return flat;
    }

    private static bool FlatFaced(MeshData data)
    {
        int corners = data.Indices?.Length ?? data.Positions.Length;
        for (int i = 0; i + 2 < corners; i += 3)
        {
            var a = data.Normals[data.Indices?[i] ?? i];
            if (data.Normals[data.Indices?[i + 1] ?? (i + 1)] != a || data.Normals[data.Indices?[i + 2] ?? (i + 2)] != a)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>The uploaded mesh at a level of detail (0 finest); shapes without curves have one level.</summary>
    public RlMesh Get(EngineMesh mesh, int level = 0)
    {
        if (!meshes.TryGetValue(mesh, out var levels))
        {
            levels = new RlMesh[PrimitiveMeshes.IsCurved(mesh.Shape) ? LevelSegments.Length : 1];
            meshes[mesh] = levels;
        }

        // A far level on a shape without curves falls back to its only slot: level 2 becomes 0.
        level = Math.Clamp(level, 0, levels.Length - 1);
        // An untouched slot is a zeroed struct. The vertex count is tested as well because VaoId
        // stays 0 where vertex array objects are unsupported.
        if (levels[level].VaoId == 0 && levels[level].VertexCount == 0)
        {
            levels[level] = Upload(PrimitiveMeshes.Build(mesh, LevelSegments[level]));
        }

        return levels[level];
    }

    public void Dispose()
    {
        foreach (var mesh in meshes.Values.SelectMany(l => l).Where(m => m.VertexCount > 0))
        {
            Raylib_cs.Raylib.UnloadMesh(mesh);
        }

        meshes.Clear();
        flatFaced.Clear();
    }

    private static RlMesh Upload(MeshData data)
    {
        // Raylib indexes with 16 bits.
        if (data.Indices != null && data.Positions.Length > ushort.MaxValue)
        {
            // Without this the ushort cast below would wrap, index 65536 becoming 0, and triangles
            // would join the wrong vertices.
            data = data.Unindexed();
        }

        var mesh = new RlMesh(data.Positions.Length, data.TriangleCount);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        var positions = mesh.VerticesAs<Vector3>();
        var normals = mesh.NormalsAs<Vector3>();
        var uvs = mesh.TexCoordsAs<Vector2>();
        for (int i = 0; i < data.Positions.Length; i++)
        {
            positions[i] = data.Positions[i];
            normals[i] = data.Normals[i];
            uvs[i] = data.Uvs[i];
        }

        if (data.Indices != null)
        {
            mesh.AllocIndices();
            var indices = mesh.IndicesAs<ushort>();
            for (int i = 0; i < data.Indices.Length; i++)
            {
                indices[i] = (ushort)data.Indices[i];
            }
        }

        // Passing false asks for static buffers. The call writes the buffer ids into the struct,
        // so it must precede the return.
        Raylib_cs.Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }
}
