using DerbyNight.Engine.Scenes;
using DerbyNight.Engine.UI;
using DerbyNight.Game.core;

namespace DerbyNight.Game.online;

/// <summary>
/// The nickname view: cleans the typed nickname and hands it to <see cref="KTNickRegistration"/>, which
/// asks the score server whether it is free, registers it with the player's country and stores it. The
/// stored "PlayerNickName" is absent (ask again), the empty text (skipped, taken or unreachable: the menu
/// offers registration again) or the registered nickname. Alerts stay until the player dismisses them.
/// </summary>
public sealed class KTGetNickController : Component
{
    public const string checkScript = "chech_for_nick.php";
    public const string insertScript = "insert_nick.php";

    public GameObject? baseMenuWindow;
    public GameObject? panelNickName;
    public GameObject? ChildMessageInGetNickName;
    public GameObject? gotInternetErrorlWindow;

    /// <summary>The server said the nickname being registered is free.</summary>
    public bool canInsert => KTNickRegistration.find(Runtime)?.canInsert ?? false;

    protected override void OnFirstFrame()
    {
        // The first start opens on the nickname panel instead of the menu; a report of a registration
        // that ended elsewhere comes over the menu.
        if (panelNickName?.ActiveSelf ?? false)
        {
            baseMenuWindow?.SetActive(false);
        }
    }

    /// <summary>Shows how a registration ended that the player has not seen yet (it may have ended at another screen).</summary>
    protected override void OnFrame()
    {
        if (KTNickRegistration.find(Runtime) is not { unreported: true } registration)
        {
            return;
        }

        if (registration.outcome == KTNickOutcome.taken)
        {
            ChildMessageInGetNickName?.SetActive(true);
        }
        else
        {
            gotInternetErrorlWindow?.SetActive(true);
        }

        registration.markReported();
    }

    public void checkForNickname()
    {
        panelNickName?.SetActive(true);
        baseMenuWindow?.SetActive(false);
    }

    /// <summary>The save action of the nickname panel.</summary>
    public void gotSaveNickButtom()
    {
        string text = Runtime.Find("NickINPUTField")?.GetComponent<InputField>()?.Text ?? string.Empty;
        KTStaticVariable.Of(Runtime).KTLog("************* gotSaveNickButtom *************** : " + text);
        var (cleaned, lastIndex) = KTNickNameRule.removeColons(text);
        KTStaticVariable.Of(Runtime).KTLog("************* gotSaveNickButtom *************** : " + cleaned + " index_ : " + lastIndex);
        if (cleaned.Length == 0)
        {
            ChildMessageInGetNickName?.SetActive(true);
            return;
        }

        if (KTNickRegistration.of(Runtime).start(cleaned))
        {
            panelNickName?.SetActive(false);
            baseMenuWindow?.SetActive(true);
        }
    }

    /// <summary>Hides the "empty or taken" alert; it stays until the player dismisses it.</summary>
    public void hideAlertNoGoodNick() => ChildMessageInGetNickName?.SetActive(false);

    /// <summary>Closes a message window; the menu comes back unless the nickname panel is open.</summary>
    public void dismiss(GameObject window)
    {
        window.SetActive(false);
        if (!(panelNickName?.ActiveSelf ?? false))
        {
            baseMenuWindow?.SetActive(true);
        }
    }
}
