using DerbyNight.Engine.Scenes;

namespace DerbyNight.Engine.Rendering;

/// <summary>Draws a mesh with a material at its object's world transform while enabled and active.</summary>
public sealed class MeshRenderer : Component
{
    public Mesh Mesh { get; set; } = Mesh.Cube;

    public Material Material { get; set; } = new(Color.White);
}
