using DerbyNight.Engine;

namespace DerbyNight.Game.ads;

/// <summary>Ad configuration that comes from the program's settings, not from the game's logic.</summary>
public static class AdsSettings
{
    /// <summary>The text that marks an SDK key that was never filled in.</summary>
    public const string placeholderSdkKey = "YOUR_SDK_KEY_HERE";

    /// <summary>The runtime setting that holds the primary network's SDK key (86 letters, digits and "_").</summary>
    public const string sdkKeySetting = "ads.sdkKey";

    /// <summary>The SDK key the program started the runtime with; the placeholder when none was given.</summary>
    public static string sdkKey(Runtime runtime) =>
        runtime.Settings.TryGetValue(sdkKeySetting, out var key) && !string.IsNullOrWhiteSpace(key) ? key : placeholderSdkKey;
}
