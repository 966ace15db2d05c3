using System.Collections;
using DerbyNight.Engine;
using DerbyNight.Engine.Scenes;
using DerbyNight.Game.core;

namespace DerbyNight.Game.online;

/// <summary>How the last nickname registration ended.</summary>
public enum KTNickOutcome
{
    none,
    registered,
    taken,
    unreachable,
}

/// <summary>
/// A nickname registration with the score server, on an object that survives scene loads: once the
/// player has sent a nickname it is checked and registered (or its failure kept for the menu to report)
/// even if the player leaves the menu meanwhile. The stored "PlayerNickName" goes empty while the check
/// runs, becomes the nickname when registered, and its key is deleted when the insertion fails.
/// </summary>
public sealed class KTNickRegistration : Component
{
    public const string objectName = "NickRegistration";

    /// <summary>The nickname being checked or registered; empty when none is.</summary>
    public string nickName { get; private set; } = string.Empty;

    public bool inProgress { get; private set; }

    /// <summary>The server said the nickname is free; registration may go ahead.</summary>
    public bool canInsert { get; private set; }

    public KTNickOutcome outcome { get; private set; }

    /// <summary>True while an ending (taken, unreachable) waits to be shown to the player.</summary>
    public bool unreported { get; private set; }

    private string? scriptsPrefixPath;

    /// <summary>The score server's scripts folder: the runtime's setting unless the scene gives one.</summary>
    public string phpScriptsPrefixPath
    {
        get => scriptsPrefixPath ??= KTStaticVariable.Of(Runtime).globalPhpScriptsPrefixPath;
        set => scriptsPrefixPath = value;
    }

    public static KTNickRegistration? find(Runtime runtime) => KTPersistent.find<KTNickRegistration>(runtime, objectName);

    public static KTNickRegistration of(Runtime runtime) => KTPersistent.of<KTNickRegistration>(runtime, objectName);

    /// <summary>Starts checking and registering a cleaned nickname; false while another one is under way.</summary>
    public bool start(string cleaned)
    {
        if (inProgress)
        {
            return false;
        }

        phpScriptsPrefixPath = KTStaticVariable.Of(Runtime).globalPhpScriptsPrefixPath;
        StartSequence(postNickname(cleaned));
        return true;
    }

    /// <summary>The player has seen the ending.</summary>
    public void markReported() => unreported = false;

    /// <summary>Checks a nickname with the server and registers it when free.</summary>
    public IEnumerator postNickname(string nick)
    {
        var prefs = Runtime.Preferences;
        KTStaticVariable.Of(Runtime).KTLog("postNickname : " + nick);
        prefs.SetString(KTPrefKeys.PlayerNickName, string.Empty);
        outcome = KTNickOutcome.none;
        unreported = false;
        if (KTNickNameRule.wantsNoNickname(nick))
        {
            yield break;
        }

        inProgress = true;
        nickName = nick;
        yield return null;

        string country = prefs.GetString(KTPrefKeys.countryCode);
        if (country.Length == 0)
        {
            country = "XX";
        }

        canInsert = false;
        string checkUrl = phpScriptsPrefixPath + KTGetNickController.checkScript;
        var check = Runtime.Http.PostForm(checkUrl, ("nickname", nick));
        yield return check;

        if (check.Failed)
        {
            Runtime.Log.Info("There was an error posting the high score: " + check.Error + " : " + checkUrl);
            finish(KTNickOutcome.unreachable);
            yield break;
        }

        KTStaticVariable.Of(Runtime).KTLog("OK : " + check.Text);
        if (!KTNickNameRule.isFree(check.Text))
        {
            finish(KTNickOutcome.taken);
            yield break;
        }

        canInsert = true;
        var insert = Runtime.Http.PostForm(phpScriptsPrefixPath + KTGetNickController.insertScript,
            ("name", nick), ("country", country), (KTNickSecret.field, KTNickSecret.forRegistration(prefs)));
        yield return insert;

        if (insert.Failed)
        {
            Runtime.Log.Info("There was an error posting the high score: " + insert.Error);
            prefs.DeleteKey(KTPrefKeys.PlayerNickName);
            finish(KTNickOutcome.unreachable);
        }
        else
        {
            KTStaticVariable.Of(Runtime).KTLog("OK : " + insert.Text);
            prefs.SetString(KTPrefKeys.PlayerNickName, nick);
            finish(KTNickOutcome.registered);
        }
    }

    private void finish(KTNickOutcome how)
    {
        inProgress = false;
        outcome = how;
        unreported = how is KTNickOutcome.taken or KTNickOutcome.unreachable;
    }
}
