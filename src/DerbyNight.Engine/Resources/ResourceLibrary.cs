namespace DerbyNight.Engine.Resources;

/// <summary>
/// The game's resources by name: object templates, textures, sprites, sounds, fonts. A resource is
/// registered as a value or as a factory that makes it on first load.
/// </summary>
public sealed class ResourceLibrary
{
    private readonly Dictionary<(Type, string), object> values = new();
    private readonly Dictionary<(Type, string), Func<object?>> factories = new();

    public void Register<T>(string name, T value)
        where T : class => values[(typeof(T), name)] = value;

    public void RegisterFactory<T>(string name, Func<T?> factory)
        where T : class => factories[(typeof(T), name)] = () => factory();

    public bool Has<T>(string name)
        where T : class => values.ContainsKey((typeof(T), name)) || factories.ContainsKey((typeof(T), name));

    /// <summary>The resource of that kind and name, or null when there is none.</summary>
    public T? Load<T>(string name)
        where T : class
    {
        var key = (typeof(T), name);
        if (values.TryGetValue(key, out var value))
        {
            return (T)value;
        }

        if (factories.TryGetValue(key, out var factory) && factory() is T made)
        {
            values[key] = made;
            return made;
        }

        return null;
    }

    public IEnumerable<string> Names<T>()
        where T : class =>
        values.Keys.Concat(factories.Keys).Where(k => k.Item1 == typeof(T)).Select(k => k.Item2).Distinct();
}
