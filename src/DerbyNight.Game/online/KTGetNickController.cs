using System.Collections;
using DerbyNight.Engine.Scenes;
using DerbyNight.Engine.UI;
using DerbyNight.Game.core;

namespace DerbyNight.Game.online;

/// <summary>
/// The nickname view: cleans the typed nickname, asks the score server whether it is free, registers it
/// with the player's country and stores it. The stored "PlayerNickName" is absent (ask again), the empty
/// text (skipped, taken or unreachable) or the registered nickname.
/// </summary>
public sealed class KTGetNickController : Component
{
    public const string checkScript = "chech_for_nick.php";
    public const string insertScript = "insert_nick.php";

    /// <summary>Seconds the "taken" alert stays up.</summary>
    public const float takenAlertSeconds = 5.0f;

    public GameObject? baseMenuWindow;
    public GameObject? panelNickName;
    public GameObject? ChildMessageInGetNickName;
    public GameObject? gotInternetErrorlWindow;
    public bool canInsert;

    private string? scriptsPrefixPath;

    /// <summary>The score server's scripts folder: the runtime's setting unless the scene gives one.</summary>
    public string phpScriptsPrefixPath
    {
        get => scriptsPrefixPath ??= KTStaticVariable.Of(Runtime).globalPhpScriptsPrefixPath;
        set => scriptsPrefixPath = value;
    }

    protected override void OnFirstFrame() => baseMenuWindow?.SetActive(false);

    public void checkForNickname() => panelNickName?.SetActive(true);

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

        StartSequence(postNickname(cleaned));
    }

    public void hideAlertNoGoodNick() => ChildMessageInGetNickName?.SetActive(false);

    /// <summary>Checks a nickname with the server and registers it when free.</summary>
    public IEnumerator postNickname(string nickName)
    {
        var prefs = Runtime.Preferences;
        KTStaticVariable.Of(Runtime).KTLog("postNickname : " + nickName);
        panelNickName?.SetActive(false);
        baseMenuWindow?.SetActive(true);
        prefs.SetString(KTPrefKeys.PlayerNickName, string.Empty);
        yield return null;

        if (KTNickNameRule.wantsNoNickname(nickName))
        {
            yield break;
        }

        string country = prefs.GetString(KTPrefKeys.countryCode);
        if (country.Length == 0)
        {
            country = "XX";
        }

        canInsert = false;
        string checkUrl = phpScriptsPrefixPath + checkScript;
        var check = Runtime.Http.PostForm(checkUrl, ("nickname", nickName));
        yield return check;

        if (check.Failed)
        {
            Runtime.Log.Info("There was an error posting the high score: " + check.Error + " : " + checkUrl);
            panelNickName?.SetActive(false);
            gotInternetErrorlWindow?.SetActive(true);
            yield break;
        }

        if (!KTNickNameRule.isFree(check.Text))
        {
            canInsert = false;
            ChildMessageInGetNickName?.SetActive(true);
            Invoke(nameof(hideAlertNoGoodNick), takenAlertSeconds);
            yield return null;
            KTStaticVariable.Of(Runtime).KTLog("OK : " + check.Text);
            yield break;
        }

        canInsert = true;
        KTStaticVariable.Of(Runtime).KTLog("OK : " + check.Text);
        var insert = Runtime.Http.PostForm(phpScriptsPrefixPath + insertScript, ("name", nickName), ("country", country));
        yield return insert;

        panelNickName?.SetActive(false);
        baseMenuWindow?.SetActive(true);
        if (insert.Failed)
        {
            Runtime.Log.Info("There was an error posting the high score: " + insert.Error);
            prefs.DeleteKey(KTPrefKeys.PlayerNickName);
        }
        else
        {
            KTStaticVariable.Of(Runtime).KTLog("OK : " + insert.Text);
            prefs.SetString(KTPrefKeys.PlayerNickName, nickName);
        }
    }
}
