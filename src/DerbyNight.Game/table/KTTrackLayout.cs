using System.Numerics;

namespace DerbyNight.Game.table;

/// <summary>
/// Where the track lies on the table. The table is the XY plane seen from +Z; the runners run
/// along +X in six lanes stacked along Y (lane 1 at the top), with the sky towards +Z.
/// </summary>
public static class KTTrackLayout
{
    public const float LaneWidth = 3.2f;

    /// <summary>Y of the centre of lane 1; the others follow downwards.</summary>
    public const float FirstLaneY = 26f;

    public const float StartX = -36f;

    public const float FinishX = 30f;

    public const float TrackLeft = -44f;

    public const float TrackRight = 40f;

    public static float laneY(int lane) => FirstLaneY - ((lane - 1) * LaneWidth);

    public static float trackTop => FirstLaneY + (LaneWidth / 2f);

    public static float trackBottom => laneY(6) - (LaneWidth / 2f);

    public static float trackCenterY => (trackTop + trackBottom) / 2f;

    /// <summary>The runners' forward axis and up axis in the world.</summary>
    public static readonly Vector3 RunDirection = Vector3.UnitX;

    public static readonly Vector3 Sky = Vector3.UnitZ;
}
