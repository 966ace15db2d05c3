using System.Numerics;
using DerbyNight.Engine.Rendering;

namespace DerbyNight.Engine.Raylib.Rendering;

/// <summary>
/// Triangles of the engine's shapes in their unit-size conventions (see <see cref="PrimitiveShape"/>),
/// and of custom meshes (flat-shaded when they bring no normals).
/// </summary>
public static class PrimitiveMeshes
{
    /// <summary>Segments round the curved shapes when none are asked for.</summary>
    public const int DefaultSegments = 32;

    /// <summary>The triangles of a mesh; curved shapes get <paramref name="segments"/> steps round (at least 6, even).</summary>
    public static MeshData Build(Mesh mesh, int segments = DefaultSegments)
    {
        segments = Math.Max(6, segments + (segments % 2));
        return mesh.Shape switch
        {
            PrimitiveShape.Cube => Cube(),
            PrimitiveShape.Sphere => Sphere(segments),
            PrimitiveShape.Cylinder => Cylinder(segments),
            PrimitiveShape.Capsule => Capsule(segments),
            PrimitiveShape.Plane => Plane(),
            PrimitiveShape.Cone => Cone(segments),
            PrimitiveShape.Torus => Torus(segments),
            _ => Custom(mesh),
        };
    }

    /// <summary>Whether the shape's triangle count depends on its segments.</summary>
    public static bool IsCurved(PrimitiveShape shape) =>
        shape is PrimitiveShape.Sphere or PrimitiveShape.Cylinder or PrimitiveShape.Capsule or PrimitiveShape.Cone or PrimitiveShape.Torus;

    /// <summary>
    /// A unit box whose faces each show the whole texture upright when seen from outside: side faces
    /// with +Y up, the top with +Z up, the bottom with -Z up.
    /// </summary>
    public static MeshData Cube()
    {
        var b = new MeshBuilder();
        foreach (var normal in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ })
        {
            var up = normal.Y > 0.5f ? Vector3.UnitZ : normal.Y < -0.5f ? -Vector3.UnitZ : Vector3.UnitY;
            AddFace(b, normal * 0.5f, normal, up);
        }

        return b.Build();
    }

    public static MeshData Sphere(int Segments = DefaultSegments)
    {
        var b = new MeshBuilder();
        b.AddGrid(Segments, Segments / 2, (u, v) =>
        {
            var n = SphereNormal(u, v);
            return (n * 0.5f, n);
        });
        return b.Build();
    }

    public static MeshData Cylinder(int Segments = DefaultSegments)
    {
        var b = new MeshBuilder();
        b.AddGrid(Segments, 1, (u, v) =>
        {
            var ring = Ring(u);
            return ((ring * 0.5f) + new Vector3(0, 0.5f - v, 0), ring);
        });
        b.AddDisc(0.5f, 0.5f, Segments, true);
        b.AddDisc(-0.5f, 0.5f, Segments, false);
        return b.Build();
    }

    public static MeshData Capsule(int Segments = DefaultSegments)
    {
        var b = new MeshBuilder();
        int half = Math.Max(2, Segments / 4);

        // Upper hemisphere centred at +0.5, the straight part, then the lower hemisphere centred at -0.5.
        b.AddGrid(Segments, half, (u, v) =>
        {
            var n = SphereNormal(u, v * 0.5f);
            return ((n * 0.5f) + new Vector3(0, 0.5f, 0), n);
        });
        b.AddGrid(Segments, 1, (u, v) =>
        {
            var ring = Ring(u);
            return ((ring * 0.5f) + new Vector3(0, 0.5f - v, 0), ring);
        });
        b.AddGrid(Segments, half, (u, v) =>
        {
            var n = SphereNormal(u, 0.5f + (v * 0.5f));
            return ((n * 0.5f) - new Vector3(0, 0.5f, 0), n);
        });
        return b.Build();
    }

    /// <summary>A unit square facing +Y; the texture is upright seen from above with +Z up.</summary>
    public static MeshData Plane()
    {
        var b = new MeshBuilder();
        AddFace(b, Vector3.Zero, Vector3.UnitY, Vector3.UnitZ);
        return b.Build();
    }

    public static MeshData Cone(int Segments = DefaultSegments)
    {
        var b = new MeshBuilder();

        // The side leans in by the slope of radius 0.5 over height 1; its normals lean up to match.
        float slope = 0.5f;
        b.AddGrid(Segments, 1, (u, v) =>
        {
            var ring = Ring(u);
            var normal = Vector3.Normalize(ring + new Vector3(0, slope, 0));
            float radius = 0.5f * v;
            return ((ring * radius) + new Vector3(0, 0.5f - v, 0), normal);
        });
        b.AddDisc(-0.5f, 0.5f, Segments, false);
        return b.Build();
    }

    public static MeshData Torus(int Segments = DefaultSegments)
    {
        const float major = 0.375f;
        const float minor = 0.125f;
        var b = new MeshBuilder();
        b.AddGrid(Segments, Segments / 2, (u, v) =>
        {
            var ring = Ring(u);
            float a = v * MathF.Tau;
            var normal = (ring * MathF.Cos(a)) + new Vector3(0, MathF.Sin(a), 0);
            return ((ring * major) + (normal * minor), normal);
        });
        return b.Build();
    }

    public static MeshData Custom(Mesh mesh)
    {
        var vertices = mesh.Vertices ?? Array.Empty<Vector3>();
        var indices = mesh.Indices ?? Enumerable.Range(0, vertices.Length - (vertices.Length % 3)).ToArray();
        if (indices.Length % 3 != 0 || indices.Any(i => i < 0 || i >= vertices.Length))
        {
            throw new ArgumentException($"Mesh '{mesh.Name}' has indices that are not whole triangles of its vertices.");
        }

        var uvs = mesh.Uvs is { } given && given.Length == vertices.Length ? given : new Vector2[vertices.Length];
        if (mesh.Normals is { } normals && normals.Length == vertices.Length)
        {
            return new MeshData(vertices, normals, uvs, indices);
        }

        // No normals: every triangle gets its own corners with the face's normal, so it shades flat.
        int count = indices.Length;
        var p = new Vector3[count];
        var n = new Vector3[count];
        var t = new Vector2[count];
        for (int i = 0; i < count; i += 3)
        {
            var a = vertices[indices[i]];
            var b = vertices[indices[i + 1]];
            var c = vertices[indices[i + 2]];
            var face = Vector3.Cross(b - a, c - a);
            var normal = face.LengthSquared() > 0 ? Vector3.Normalize(face) : Vector3.UnitY;
            for (int k = 0; k < 3; k++)
            {
                p[i + k] = vertices[indices[i + k]];
                n[i + k] = normal;
                t[i + k] = uvs[indices[i + k]];
            }
        }

        return new MeshData(p, n, t, null);
    }

    /// <summary>A unit square at <paramref name="centre"/> facing <paramref name="normal"/>, texture top towards <paramref name="up"/>.</summary>
    private static void AddFace(MeshBuilder b, Vector3 centre, Vector3 normal, Vector3 up)
    {
        // Seen from outside, looking along -normal, the right-hand direction is up × normal.
        var right = Vector3.Cross(up, normal);
        int bottomLeft = b.AddVertex(centre - (right * 0.5f) - (up * 0.5f), normal, new Vector2(0, 1));
        int bottomRight = b.AddVertex(centre + (right * 0.5f) - (up * 0.5f), normal, new Vector2(1, 1));
        int topRight = b.AddVertex(centre + (right * 0.5f) + (up * 0.5f), normal, new Vector2(1, 0));
        int topLeft = b.AddVertex(centre - (right * 0.5f) + (up * 0.5f), normal, new Vector2(0, 0));
        b.AddQuad(bottomLeft, bottomRight, topRight, topLeft);
    }

    private static Vector3 Ring(float u)
    {
        float a = u * MathF.Tau;
        return new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
    }

    /// <summary>Unit vector at longitude u (0..1) and colatitude v (0 at the top, 1 at the bottom).</summary>
    private static Vector3 SphereNormal(float u, float v)
    {
        float theta = v * MathF.PI;
        var ring = Ring(u);
        return (ring * MathF.Sin(theta)) + new Vector3(0, MathF.Cos(theta), 0);
    }
}
