namespace DerbyNight.Game.ads;

/// <summary>Ad configuration that comes from the program's settings, not from the game's logic.</summary>
public static class AdsSettings
{
    /// <summary>The text that marks an SDK key that was never filled in.</summary>
    public const string placeholderSdkKey = "YOUR_SDK_KEY_HERE";

    /// <summary>SDK key of the primary network (86 letters, digits and "_"); set by the program at start.</summary>
    public static string SdkKey { get; set; } = placeholderSdkKey;
}
