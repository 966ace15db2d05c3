using DerbyNight.Engine.Storage;
using DerbyNight.Game.core;
using DerbyNight.Game.platform;

namespace DerbyNight.Game.multiplayer.lobby;

/// <summary>The local player's properties that the table reads: country, avatar and cash from the stored profile.</summary>
public static class KTPlayerProfileProperties
{
    public const string pcountry = "pcountry";
    public const string avatarCode = "avatarCode";
    public const string playerCash = table.KTTableKeys.playerCash;

    /// <summary>Sets "pcountry", "avatarCode" and "playerCash", each by its own update, in that order.</summary>
    public static void setFromProfile(IMultiplayerService service, IPreferenceStore preferences)
    {
        service.SetLocalPlayerProperties(new Dictionary<string, object?> { [pcountry] = preferences.GetString(KTPrefKeys.countryCode, "XX") });
        service.SetLocalPlayerProperties(new Dictionary<string, object?> { [avatarCode] = preferences.GetInt(KTPrefKeys.MyAvatarCode) });
        service.SetLocalPlayerProperties(new Dictionary<string, object?> { [playerCash] = preferences.GetDouble(KTPrefKeys.absoluteMaxMoneyWon) });
    }
}
