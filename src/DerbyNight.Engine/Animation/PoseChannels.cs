namespace DerbyNight.Engine.Animation;

/// <summary>Which parts of a pose a track drives.</summary>
[Flags]
public enum PoseChannels
{
    None = 0,
    Position = 1,
    Rotation = 2,
    Scale = 4,
    All = Position | Rotation | Scale,
}
