using DerbyNight.Engine.Scenes;
using DerbyNight.Engine.UI;
using DerbyNight.Game.core;
using DerbyNight.Game.online;

namespace DerbyNight.Game.menus;

/// <summary>
/// The player's online profile on the menu: the registered nickname; while a registration is checked, that
/// it is under way; and whenever no nickname is registered, "ButtonProfile" to register one. The
/// player's country flag stands beside the nickname ("ImageProfileFlag", the unknown flag for "XX").
/// </summary>
public sealed class KTProfilePanel : Component
{
    public Text? TextProfileNick;
    public RawImage? ImageFlag;
    private string flagShown = "?";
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
        if (ImageFlag != null)
        {
            string code = Runtime.Preferences.GetString(KTPrefKeys.countryCode);
            code = KTStaticVariable.isCountryCode(code) ? code : "XX";
            if (code != flagShown)
            {
                flagShown = code;
                ImageFlag.Texture = KTStaticVariable.getTextureByCountryCode(Runtime, code);
            }

            ImageFlag.Enabled = !offer && ImageFlag.Texture != null;
        }
        if (ButtonProfile.ActiveSelf != offer)
        {
            ButtonProfile.SetActive(offer);
        }
    }
}
