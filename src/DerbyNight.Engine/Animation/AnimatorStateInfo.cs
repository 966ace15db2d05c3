namespace DerbyNight.Engine.Animation;

/// <summary>What a layer's current state is and how far it has played.</summary>
public readonly record struct AnimatorStateInfo(string Name, string FullName, float NormalizedTime, float Length, float Speed, bool IsLooping)
{
    /// <summary>Whether the state is the named one ("Run" or "Base Layer.Run").</summary>
    public bool IsName(string name) => name == Name || name == FullName;
}
