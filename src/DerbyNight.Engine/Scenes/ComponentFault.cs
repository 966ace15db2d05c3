namespace DerbyNight.Engine.Scenes;

/// <summary>An exception a component threw from one of its steps, handlers or sequences; the component was switched off.</summary>
public sealed record ComponentFault(string Scene, string ObjectPath, string ComponentType, string Step, Exception Exception)
{
    public override string ToString() =>
        $"Component {ComponentType} on '{ObjectPath}' in scene \"{Scene}\" threw in {Step} and was switched off: {Exception}";
}
