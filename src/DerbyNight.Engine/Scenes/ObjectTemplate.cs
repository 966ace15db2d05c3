namespace DerbyNight.Engine.Scenes;

/// <summary>
/// An object template: the recipe for a copy of a scene object with its children and components.
/// Templates are held by reference or registered as resources by name.
/// </summary>
public sealed class ObjectTemplate
{
    public ObjectTemplate(string name, Action<GameObject> build)
    {
        Name = name;
        Build = build;
    }

    public string Name { get; }

    /// <summary>Fills a new root object (already named after the template) with children and components.</summary>
    public Action<GameObject> Build { get; }
}
