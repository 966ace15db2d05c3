namespace DerbyNight.Game.art;

/// <summary>How a family's run clip moves its rig.</summary>
public enum KTGaitKind
{
    /// <summary>Four legs, a tail and a rider: legs reach in pairs, the rider rises and falls.</summary>
    gallop,

    /// <summary>Two legs and two arms swinging against each other, the body leaning into the run.</summary>
    stride,
}

/// <summary>How the body of a striding runner sways with each step.</summary>
public enum KTSwayKind
{
    /// <summary>Shoulders twist a little about the upright axis, in step with the legs.</summary>
    twist,

    /// <summary>The whole body rocks from side to side, a quarter step behind the legs.</summary>
    rock,
}

/// <summary>
/// The numbers of a family's run: its kind, the length of one stride at the middle lane's tempo, and
/// how far legs and arms swing, in degrees either side. A gallop's hind legs swing by
/// <see cref="hindLegSwing"/>; lean and sway belong to the stride.
/// </summary>
public sealed record KTRunnerGait
{
    public required KTGaitKind kind { get; init; }

    /// <summary>Seconds per stride before the lane's tempo is applied.</summary>
    public required float period { get; init; }

    public required float legSwing { get; init; }

    public float hindLegSwing { get; init; }

    public float armSwing { get; init; }

    /// <summary>Forward lean of the body while striding, in degrees.</summary>
    public float lean { get; init; }

    public KTSwayKind sway { get; init; }
}
