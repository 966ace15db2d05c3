using System.Numerics;

namespace DerbyNight.Engine.Raylib.Rendering;

/// <summary>
/// Triangles ready for upload: positions, normals and texture coordinates per vertex, and an index
/// list (null when the vertices are already in triangle order). Front faces wind counter-clockwise.
/// </summary>
public sealed class MeshData
{
    public MeshData(Vector3[] positions, Vector3[] normals, Vector2[] uvs, int[]? indices)
    {
        if (normals.Length != positions.Length || uvs.Length != positions.Length)
        {
            throw new ArgumentException("Positions, normals and texture coordinates must have one entry per vertex.");
        }

        Positions = positions;
        Normals = normals;
        Uvs = uvs;
        Indices = indices;
    }

    public Vector3[] Positions { get; }

    public Vector3[] Normals { get; }

    public Vector2[] Uvs { get; }

    public int[]? Indices { get; }

    public int TriangleCount => (Indices?.Length ?? Positions.Length) / 3;

    /// <summary>The three corners of triangle <paramref name="triangle"/>, as vertex numbers.</summary>
    public (int A, int B, int C) Triangle(int triangle) => Indices is { } idx
        ? (idx[triangle * 3], idx[(triangle * 3) + 1], idx[(triangle * 3) + 2])
        : (triangle * 3, (triangle * 3) + 1, (triangle * 3) + 2);

    /// <summary>The same triangles with every corner its own vertex (needed past 65,535 vertices).</summary>
    public MeshData Unindexed()
    {
        if (Indices == null)
        {
            return this;
        }

        int count = Indices.Length;
        var positions = new Vector3[count];
        var normals = new Vector3[count];
        var uvs = new Vector2[count];
        for (int i = 0; i < count; i++)
        {
            int v = Indices[i];
            positions[i] = Positions[v];
            normals[i] = Normals[v];
            uvs[i] = Uvs[v];
        }

        return new MeshData(positions, normals, uvs, null);
    }
}
