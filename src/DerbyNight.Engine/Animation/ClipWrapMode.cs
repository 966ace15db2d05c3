namespace DerbyNight.Engine.Animation;

/// <summary>What a clip does past its end.</summary>
public enum ClipWrapMode
{
    /// <summary>Starts again from the beginning.</summary>
    Loop,

    /// <summary>Plays to the end, then stops, leaving the last pose on the model.</summary>
    Once,

    /// <summary>Holds the last pose and keeps counting as playing.</summary>
    ClampForever,

    /// <summary>Plays forwards, then backwards, and so on.</summary>
    PingPong,
}
