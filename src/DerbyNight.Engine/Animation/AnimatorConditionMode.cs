namespace DerbyNight.Engine.Animation;

public enum AnimatorConditionMode
{
    /// <summary>Float parameter above the threshold.</summary>
    Greater,

    /// <summary>Float parameter below the threshold.</summary>
    Less,

    /// <summary>Bool parameter (or trigger) set.</summary>
    True,

    /// <summary>Bool parameter clear.</summary>
    False,
}
