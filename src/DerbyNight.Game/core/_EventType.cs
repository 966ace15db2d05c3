namespace DerbyNight.Game.core;

/// <summary>The one pointer event a control router reacts to.</summary>
public enum _EventType
{
    /// <summary>A completed click: press and release on the control.</summary>
    click = 0,

    /// <summary>The pointer released on the control.</summary>
    buttUP = 1,

    /// <summary>The pointer pressed on the control.</summary>
    ButtDown = 2,
}
