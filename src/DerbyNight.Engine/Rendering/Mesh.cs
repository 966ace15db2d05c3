using System.Numerics;

namespace DerbyNight.Engine.Rendering;

/// <summary>The built-in shapes. Each is one unit in size and centred on its origin unless noted.</summary>
public enum PrimitiveShape
{
    /// <summary>1 × 1 × 1 box.</summary>
    Cube,

    /// <summary>Sphere of diameter 1.</summary>
    Sphere,

    /// <summary>Cylinder along Y, height 1, diameter 1.</summary>
    Cylinder,

    /// <summary>Capsule along Y, height 2, diameter 1.</summary>
    Capsule,

    /// <summary>1 × 1 square in the XZ plane facing +Y.</summary>
    Plane,

    /// <summary>Cone along Y, base (diameter 1) at -0.5, tip at +0.5.</summary>
    Cone,

    /// <summary>Torus in the XZ plane, outer diameter 1, tube diameter 0.25.</summary>
    Torus,

    /// <summary>Vertices and triangles given by the mesh itself.</summary>
    Custom,
}

/// <summary>A shape to draw: a built-in primitive or custom triangles.</summary>
public sealed class Mesh
{
    public static readonly Mesh Cube = new(PrimitiveShape.Cube);
    public static readonly Mesh Sphere = new(PrimitiveShape.Sphere);
    public static readonly Mesh Cylinder = new(PrimitiveShape.Cylinder);
    public static readonly Mesh Capsule = new(PrimitiveShape.Capsule);
    public static readonly Mesh Plane = new(PrimitiveShape.Plane);
    public static readonly Mesh Cone = new(PrimitiveShape.Cone);
    public static readonly Mesh Torus = new(PrimitiveShape.Torus);

    private Mesh(PrimitiveShape shape)
    {
        Shape = shape;
        Name = shape.ToString();
    }

    /// <summary>A custom mesh; normals are computed per face when not given.</summary>
    public Mesh(string name, Vector3[] vertices, int[] indices, Vector3[]? normals = null, Vector2[]? uvs = null)
    {
        Shape = PrimitiveShape.Custom;
        Name = name;
        Vertices = vertices;
        Indices = indices;
        Normals = normals;
        Uvs = uvs;
    }

    public string Name { get; }

    public PrimitiveShape Shape { get; }

    public Vector3[]? Vertices { get; }

    public int[]? Indices { get; }

    public Vector3[]? Normals { get; }

    public Vector2[]? Uvs { get; }

    /// <summary>Half extents of the shape's bounding box at scale 1.</summary>
    public Vector3 HalfExtents => Shape switch
    {
        PrimitiveShape.Capsule => new Vector3(0.5f, 1f, 0.5f),
        PrimitiveShape.Plane => new Vector3(0.5f, 0f, 0.5f),
        PrimitiveShape.Custom => CustomHalfExtents(),
        _ => new Vector3(0.5f),
    };

    private Vector3 CustomHalfExtents()
    {
        var max = Vector3.Zero;
        foreach (var v in Vertices ?? Array.Empty<Vector3>())
        {
            max = Vector3.Max(max, Vector3.Abs(v));
        }

        return max;
    }
}
