namespace DerbyNight.Engine.Animation;

/// <summary>
/// The description of an animator: parameters with their defaults and the layers with their state
/// machines. One controller may be shared by many animators; each keeps its own values and states.
/// The first layer is the base layer.
/// </summary>
public sealed class AnimatorController
{
    private readonly List<AnimatorLayer> layers = new();
    private readonly List<(string Name, AnimatorParameterType Type, float Default)> parameters = new();

    public IReadOnlyList<AnimatorLayer> Layers => layers;

    public IReadOnlyList<(string Name, AnimatorParameterType Type, float Default)> Parameters => parameters;

    public AnimatorController AddFloat(string name, float defaultValue = 0f) => AddParameter(name, AnimatorParameterType.Float, defaultValue);

    public AnimatorController AddBool(string name, bool defaultValue = false) => AddParameter(name, AnimatorParameterType.Bool, defaultValue ? 1f : 0f);

    public AnimatorController AddTrigger(string name) => AddParameter(name, AnimatorParameterType.Trigger, 0f);

    public AnimatorLayer AddLayer(string name, AnimatorLayerBlending blending = AnimatorLayerBlending.Override, float defaultWeight = 1f)
    {
        var layer = new AnimatorLayer(name, layers.Count)
        {
            Blending = blending,
            DefaultWeight = layers.Count == 0 ? 1f : defaultWeight,
        };
        layers.Add(layer);
        return layer;
    }

    private AnimatorController AddParameter(string name, AnimatorParameterType type, float value)
    {
        if (parameters.Exists(p => p.Name == name))
        {
            throw new ArgumentException($"The controller already has a parameter '{name}'.", nameof(name));
        }

        parameters.Add((name, type, value));
        return this;
    }
}
