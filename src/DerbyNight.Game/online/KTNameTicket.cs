using System.Collections;
using DerbyNight.Engine.Scenes;
using DerbyNight.Game.core;
using DerbyNight.Game.platform;

namespace DerbyNight.Game.online;

/// <summary>
/// Asks the score server, at the main menu, for a ticket that proves this profile holds its registered
/// nickname (with the nickname's secret), and hands it to the multiplayer service, which sends it when it
/// connects: a service that checks names then shows the player's name as registered. Without a registered
/// nickname, a score server, or a ticket, nothing changes and the name plays marked as a guest's. The
/// ticket is never logged.
/// </summary>
public sealed class KTNameTicket : Component
{
    public const string script = "name_ticket.php";
    public const string replyPrefix = "ticket:";

    /// <summary>Longest ticket taken from a reply.</summary>
    public const int maxTicketLength = 1024;

    protected override void OnFirstFrame()
    {
        var prefs = Runtime.Preferences;
        string nick = prefs.GetString(KTPrefKeys.PlayerNickName);
        if (nick.Length == 0 || Runtime.MultiplayerService() is null || !prefs.HasKey(KTPrefKeys.PlayerNickSecret))
        {
            return;
        }

        StartSequence(fetch(nick, KTNickSecret.forPost(prefs)));
    }

    private IEnumerator fetch(string nick, string secret)
    {
        var request = Runtime.Http.PostForm(KTStaticVariable.Of(Runtime).globalPhpScriptsPrefixPath + script, ("name", nick), (KTNickSecret.field, secret));
        yield return request;
        if (request.Failed || !request.Text.StartsWith(replyPrefix, StringComparison.Ordinal) || request.Text.Length > maxTicketLength + replyPrefix.Length)
        {
            Runtime.Log.Info("no name ticket for the nickname" + (request.Failed ? ": " + request.Error : ""));
            yield break;
        }

        if (Runtime.MultiplayerService() is { } service)
        {
            service.NameTicket = request.Text[replyPrefix.Length..].Trim();
        }
    }
}
