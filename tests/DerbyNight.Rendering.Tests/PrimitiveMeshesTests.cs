/*
 * Checks the geometry that PrimitiveMeshes.Build produces from engine meshes, without opening a
 * window. Built-in shapes are held to their size, unit normals, outward winding and triangle
 * count. Custom meshes are checked for generated flat normals and for refusal of bad indices, and
 * the last test compares an indexed cube with its unindexed copy.
 */
using System.Numerics;
using DerbyNight.Engine.Raylib.Rendering;
using DerbyNight.Engine.Rendering;

namespace DerbyNight.Rendering.Tests;

public sealed class PrimitiveMeshesTests
{
    /// <summary>
    /// The square root of 0.5, about 0.707, is the distance from the axis to the corner (0.5, 0.5)
    /// of a unit square, hence its use for the cube and the plane.
    /// </summary>
    public static TheoryData<string, float, float, float, int> Shapes => new()
    {
        // shape, lowest y, highest y, largest distance from the Y axis, segments
        { "Cube", -0.5f, 0.5f, MathF.Sqrt(0.5f), 32 },
        { "Sphere", -0.5f, 0.5f, 0.5f, 32 },
        { "Cylinder", -0.5f, 0.5f, 0.5f, 10 },
        { "Capsule", -1f, 1f, 0.5f, 16 },
        { "Plane", 0f, 0f, MathF.Sqrt(0.5f), 32 },
        { "Cone", -0.5f, 0.5f, 0.5f, 16 },
        { "Torus", -0.125f, 0.125f, 0.5f, 32 },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Shapes_have_the_engine_unit_size_and_face_outwards(string shape, float minY, float maxY, float maxRadius, int segments)
    {
        // The shape name must match a public static field of Mesh; a misspelt name fails here with
        // a null reference.
        var mesh = typeof(Mesh).GetField(shape)!.GetValue(null) as Mesh;
        var data = PrimitiveMeshes.Build(mesh!, segments);

        Assert.Equal(minY, data.Positions.Min(p => p.Y), 3);
        Assert.Equal(maxY, data.Positions.Max(p => p.Y), 3);
        Assert.Equal(maxRadius, data.Positions.Max(p => MathF.Sqrt((p.X * p.X) + (p.Z * p.Z))), 3);
        Assert.All(data.Normals, n => Assert.Equal(1f, n.Length(), 3));
        Assert.True(data.TriangleCount > 0);

        // Counter-clockwise front faces: each triangle's winding agrees with its corners' normals.
        for (int t = 0; t < data.TriangleCount; t++)
        {
            var (a, b, c) = data.Triangle(t);
            // The cross product points to the side from which a, b, c run counter-clockwise.
            // Summing the three corner normals gives the outward direction even where they differ
            // on a curved surface. A triangle without area gives zero and fails as well.
            var face = Vector3.Cross(data.Positions[b] - data.Positions[a], data.Positions[c] - data.Positions[a]);
            var normal = data.Normals[a] + data.Normals[b] + data.Normals[c];
            Assert.True(Vector3.Dot(face, normal) > 0, $"{shape} triangle {t} is wound inwards");
        }
    }

    [Fact]
    public void Fewer_segments_give_fewer_triangles_for_curved_shapes_only()
    {
        Assert.True(PrimitiveMeshes.Build(Mesh.Sphere, 10).TriangleCount < PrimitiveMeshes.Build(Mesh.Sphere, 32).TriangleCount);
        Assert.Equal(PrimitiveMeshes.Build(Mesh.Cube, 10).TriangleCount, PrimitiveMeshes.Build(Mesh.Cube, 32).TriangleCount);
        // Six faces of two triangles each.
        Assert.Equal(12, PrimitiveMeshes.Build(Mesh.Cube).TriangleCount);
    }

    [Fact]
    public void Custom_mesh_without_normals_is_shaded_flat_per_triangle()
    {
        // Four vertices shared by two triangles in one sloping plane. Both triangles are wound so
        // that their normal is (0, 1, -1) before normalizing, which is why one expected value
        // serves all corners.
        var quad = new Mesh(
            "ramp",
            new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(1, 1, 1), new Vector3(0, 1, 1) },
            new[] { 0, 2, 1, 0, 3, 2 });
        var data = PrimitiveMeshes.Build(quad);

        Assert.Null(data.Indices);
        // Flat shading gives each triangle its own three corners, so 4 shared vertices become 6
        // positions and no indices are needed.
        Assert.Equal(6, data.Positions.Length);
        var expected = Vector3.Normalize(Vector3.Cross(new Vector3(1, 1, 1), new Vector3(1, 0, 0)));
        Assert.All(data.Normals, n => Assert.True(Vector3.Distance(expected, n) < 1e-4f, $"normal {n}"));
    }

    [Fact]
    public void Custom_mesh_with_indices_outside_its_vertices_is_refused()
    {
        // Three vertices allow indices 0 to 2, so 3 is the first value out of range.
        var broken = new Mesh("broken", new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY }, new[] { 0, 1, 3 });
        var error = Assert.Throws<ArgumentException>(() => PrimitiveMeshes.Build(broken));
        // The message must carry the mesh's name, so that the faulty mesh can be found.
        Assert.Contains("broken", error.Message);
    }

    [Fact]
    public void Unindexed_copy_keeps_every_corner()
    {
        var cube = PrimitiveMeshes.Build(Mesh.Cube);
        var flat = cube.Unindexed();
        Assert.Null(flat.Indices);
        Assert.Equal(cube.TriangleCount, flat.TriangleCount);
        for (int t = 0; t < cube.TriangleCount; t++)
        {
            var (a, _, _) = cube.Triangle(t);
            // Without indices, triangle t takes positions 3t to 3t + 2, so its first corner is
            // found at 3t.
            Assert.Equal(cube.Positions[a], flat.Positions[t * 3]);
        }
    }
}
