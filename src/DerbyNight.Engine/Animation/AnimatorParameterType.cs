namespace DerbyNight.Engine.Animation;

public enum AnimatorParameterType
{
    Float,
    Bool,

    /// <summary>A flag that stays set until a transition uses it.</summary>
    Trigger,
}
