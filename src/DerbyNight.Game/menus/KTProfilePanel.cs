using DerbyNight.Engine.Scenes;
using DerbyNight.Engine.UI;
using DerbyNight.Game.core;
using DerbyNight.Game.online;

namespace DerbyNight.Game.menus;

/// <summary>
/// The player's online profile on the menu: the registered nickname; while a registration is checked, that
/// it is under way; and whenever no nickname is registered, "ButtonProfile" to register one.
/// </summary>
public sealed class KTProfilePanel : Component
{
    public Text? TextProfileNick;
    public GameObject? ButtonProfile;

    protected override void OnFrame()
    {
        if (TextProfileNick == null || ButtonProfile == null)
        {
            return;
        }

        string stored = Runtime.Preferences.GetString(KTPrefKeys.PlayerNickName);
        var registration = KTNickRegistration.find(Runtime);
        string shown;
        bool offer = false;
        if (registration is { inProgress: true })
        {
            shown = "Checking \"" + registration.nickName + "\" ...";
        }
        else if (stored.Length > 0)
        {
            shown = stored;
        }
        else
        {
            shown = string.Empty;
            offer = true;
        }

        TextProfileNick.Content = shown;
        TextProfileNick.GameObject.SetActive(!offer);
        if (ButtonProfile.ActiveSelf != offer)
        {
            ButtonProfile.SetActive(offer);
        }
    }
}
