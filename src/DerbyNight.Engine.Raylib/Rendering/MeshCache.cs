using System.Numerics;
using Raylib_cs;
using EngineMesh = DerbyNight.Engine.Rendering.Mesh;
using RlMesh = Raylib_cs.Mesh;

namespace DerbyNight.Engine.Raylib.Rendering;

/// <summary>GPU copies of meshes, uploaded on first use and kept per mesh object.</summary>
internal sealed class MeshCache : IDisposable
{
    private readonly Dictionary<EngineMesh, RlMesh> meshes = new(ReferenceEqualityComparer.Instance);

    public int Count => meshes.Count;

    public RlMesh Get(EngineMesh mesh)
    {
        if (!meshes.TryGetValue(mesh, out var uploaded))
        {
            uploaded = Upload(PrimitiveMeshes.Build(mesh));
            meshes[mesh] = uploaded;
        }

        return uploaded;
    }

    public void Dispose()
    {
        foreach (var mesh in meshes.Values)
        {
            Raylib_cs.Raylib.UnloadMesh(mesh);
        }

        meshes.Clear();
    }

    private static RlMesh Upload(MeshData data)
    {
        // Raylib indexes with 16 bits.
        if (data.Indices != null && data.Positions.Length > ushort.MaxValue)
        {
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

        Raylib_cs.Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }
}
