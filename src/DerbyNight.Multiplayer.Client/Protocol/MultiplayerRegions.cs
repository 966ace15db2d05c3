namespace DerbyNight.Multiplayer.Protocol;

/// <summary>The service's regions by their short codes.</summary>
public static class MultiplayerRegions
{
    public const string Asia = "asia";
    public const string Australia = "au";
    public const string Europe = "eu";
    public const string Japan = "jp";
    public const string UnitedStates = "us";

    public static IReadOnlyList<string> All { get; } = [Asia, Australia, Europe, Japan, UnitedStates];

    /// <summary>Path of a region's endpoint under a service's base address.</summary>
    public static string PathOf(string region) => "/multiplayer/" + region;
}
