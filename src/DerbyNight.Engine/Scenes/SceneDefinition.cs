namespace DerbyNight.Engine.Scenes;

/// <summary>An entry of the scene list: a name and the code that builds the scene's objects.</summary>
public sealed class SceneDefinition
{
    public SceneDefinition(string name, Action<Runtime> build)
    {
        Name = name;
        Build = build;
    }

    public string Name { get; }

    /// <summary>Creates the scene's objects. Created and shown steps run after it returns, in creation order.</summary>
    public Action<Runtime> Build { get; }
}
