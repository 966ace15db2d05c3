using DerbyNight.Engine.Rendering;

namespace DerbyNight.Game.art;

/// <summary>
/// The six lane colours, chosen from a palette that stays distinct for the common kinds of colour
/// blindness; every lane also carries its number, so colour is never the only cue.
/// </summary>
public static class LanePalette
{
    private static readonly Color[] Lanes =
    {
        Color.FromHex("#E69F00"), // orange
        Color.FromHex("#56B4E9"), // sky blue
        Color.FromHex("#009E73"), // bluish green
        Color.FromHex("#F0E442"), // yellow
        Color.FromHex("#0072B2"), // blue
        Color.FromHex("#CC79A7"), // reddish purple
    };

    /// <summary>Colour of lane 1 … 6 (grey outside).</summary>
    public static Color lane(int lane) => lane is >= 1 and <= 6 ? Lanes[lane - 1] : Color.Gray;

    /// <summary>The colours as a runner's per-lane colour list (element lane − 1).</summary>
    public static Color[] all() => (Color[])Lanes.Clone();

    /// <summary>Black or white, whichever reads better on the lane colour.</summary>
    public static Color ink(int lane)
    {
        var c = LanePalette.lane(lane);
        float luminance = (0.2126f * c.R) + (0.7152f * c.G) + (0.0722f * c.B);
        return luminance > 0.45f ? new Color(0.08f, 0.08f, 0.08f) : Color.White;
    }
}
