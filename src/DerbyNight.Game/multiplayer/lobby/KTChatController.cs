using DerbyNight.Engine.Audio;
using DerbyNight.Engine.Rendering;
using DerbyNight.Engine.Scenes;
using DerbyNight.Engine.UI;
using DerbyNight.Game.platform;
using DerbyNight.Multiplayer.Protocol;

namespace DerbyNight.Game.multiplayer.lobby;

/// <summary>
/// The in-room chat on "ChatComplete": every line goes out as the remote call "gotChatdata" to the whole
/// room, the sender included, and comes back by the same path; the newest line sits on top and older
/// ones move down, alternating between two colours.
/// </summary>
public sealed class KTChatController : Component
{
    /// <summary>Longest message shown, in 16-bit code units; the input stops there and longer incoming text is cut.</summary>
    public const int maxMessageLength = 120;

    /// <summary>Longest sender name shown, in 16-bit code units.</summary>
    public const int maxSenderLength = 40;

    public const string helloMessage = "Hi!";

    public GameObject? chatRoot;
    public InputField? InputFieldChatText;
    public Text[] messagingText = [];
    public AudioClip? messageBeep;
    public Color color_1 = Color.White;
    public Color color_2 = new(1f, 0.92f, 0.016f);
    public NetworkedView? netView;

    protected override void OnFirstFrame()
    {
        if (messagingText.Length > 0)
        {
            messagingText[0].Color = color_1;
        }

        netView ??= GetComponent<NetworkedView>();
    }

    /// <summary>The chat's buttons, told apart by name.</summary>
    public void gotChatButton(GameObject go)
    {
        switch (go.Name)
        {
            case "ButtonOpenChat":
                chatRoot?.SetActive(!chatRoot.ActiveSelf);
                break;
            case "ButtonChatSend":
                sendChat(InputFieldChatText?.Text ?? string.Empty);
                chatRoot?.SetActive(false);
                break;
        }
    }

    /// <summary>The greeting: the local avatar waves and the room reads "Hi!".</summary>
    public void gotHelloButton()
    {
        Runtime.FindWithTag("PlayerMP")?.SendMessage("gotHelloButton", false);
        sendChat(helloMessage);
    }

    /// <summary>A notice of the game's own, posted in the local player's name.</summary>
    public void sendExternalmessage(string message) => sendChat(message);

    /// <summary>Receiver of "gotChatdata": element 0 the message, element 1 the sender.</summary>
    public void gotChatdata(string[] val)
    {
        if (val is not { Length: >= 2 })
        {
            Runtime.Log.Warning("gotChatdata with fewer than two texts; nothing shown.");
            return;
        }

        // The service stamps who sent the call; a name in the arguments could claim to be anyone.
        var sender = Runtime.MultiplayerService()?.CurrentRemoteCall?.Sender?.Name ?? val[1] ?? string.Empty;
        // Control characters would break the line (a newline splits it) and half characters draw as boxes.
        string line = clip(DisplayText.Clean(val[0]), maxMessageLength);
        messagingHubMP(new Color(1f, 0.92f, 0.016f), "[" + clip(DisplayText.Clean(sender), maxSenderLength) + "]" + line);
        if (messageBeep != null)
        {
            GetComponent<AudioSource>()?.PlayOneShot(messageBeep);
        }
    }

    /// <summary>Adds a line on top; the colour argument is not used, lines alternate between the two colours.</summary>
    public void messagingHubMP(Color col, string message)
    {
        _ = col;
        Runtime.Log.Info("**************messagingHubMP***************** : " + message);
        if (messagingText.Length == 0)
        {
            return;
        }

        var texts = messagingText.Select(t => t.Content).ToArray();
        var colours = messagingText.Select(t => t.Color).ToArray();
        for (int i = 0; i < messagingText.Length - 1; i++)
        {
            messagingText[i + 1].Content = texts[i];
            messagingText[i + 1].Color = colours[i];
        }

        messagingText[0].Content = message;
        messagingText[0].Color = messagingText[0].Color == color_1 ? color_2 : color_1;
    }

    private void sendChat(string message)
    {
        var service = Runtime.MultiplayerService();
        if (netView == null || service == null || !service.InRoom)
        {
            Runtime.Log.Warning("Chat: not in a room, nothing sent.");
            return;
        }

        netView.Rpc("gotChatdata", clip(DisplayText.Clean(message), maxMessageLength), service.PlayerName);
    }

    /// <summary>The text cut to the limit, never between the two halves of one character.</summary>
    private static string clip(string text, int limit) =>
        text.Length <= limit ? text : text[..(char.IsHighSurrogate(text[limit - 1]) ? limit - 1 : limit)];
}
