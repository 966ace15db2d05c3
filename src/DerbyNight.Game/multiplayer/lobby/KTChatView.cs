using DerbyNight.Engine;
using DerbyNight.Engine.Audio;
using DerbyNight.Engine.Rendering;
using DerbyNight.Engine.Scenes;
using DerbyNight.Engine.UI;
using DerbyNight.Game.art;
using DerbyNight.Game.menus;
using DerbyNight.Game.platform;

namespace DerbyNight.Game.multiplayer.lobby;

/// <summary>
/// Builds the room chat window into a scene: the object "ChatComplete" with its <see cref="KTChatController"/>,
/// a scene view for the remote call, the message lines, the open, greeting and send buttons and the
/// hidden input window "PanelChatInput". Every room scene that shows a chat calls <see cref="build"/>.
/// </summary>
public static class KTChatView
{
    /// <summary>The chat's scene view id; a scene that uses it for something else passes another.</summary>
    public const int defaultViewId = 9001;

    public const int defaultLineCount = 6;

    public const float width = 600f;

    private const float lineHeight = 34f;

    /// <summary>Height of the window with that many lines, in reference units (the input window opens above it).</summary>
    public static float height(int lineCount) => 16f + (Math.Max(1, lineCount) * lineHeight) + 86f;

    /// <summary>
    /// The chat window at (<paramref name="x"/>, <paramref name="y"/>) of <paramref name="parent"/> (a canvas
    /// or a container on one, top-left origin, reference units), <see cref="width"/> × <see cref="height"/>.
    /// The input window "PanelChatInput" opens just above it.
    /// </summary>
    public static KTChatController build(Runtime runtime, GameObject parent, float x = 20f, float y = 640f, int viewId = defaultViewId, int lineCount = defaultLineCount)
    {
        float height = KTChatView.height(lineCount);
        var root = KTMenuKit.panel(runtime, "ChatComplete", parent, KTMenuKit.shade, 3f).at(x, y, width, height);
        root.AddComponent<NetworkedView>().ViewId = viewId;
        root.AddComponent<AudioSource>();
        var chat = root.AddComponent<KTChatController>();

        var lines = new Text[Math.Max(1, lineCount)];
        for (int i = 0; i < lines.Length; i++)
        {
            // Line 0, the newest, is the lowest, just above the buttons.
            float top = 16f + ((lines.Length - 1 - i) * lineHeight);
            var line = KTMenuKit.label(runtime, "TextChatLine_" + i, root, string.Empty, 24f).at(16f, top, width - 32f, lineHeight);
            line.WordWrap = false;
            lines[i] = line;
        }

        float buttonsTop = height - 70f;
        KTMenuKit.button(runtime, "ButtonOpenChat", root, "Chat", 26f).at(16f, buttonsTop, 180f, 54f).route(root, "gotChatButton");
        KTMenuKit.button(runtime, "ButtonHello", root, KTChatController.helloMessage, 26f).at(212f, buttonsTop, 140f, 54f).route(root, "gotHelloButton");

        var input = KTMenuKit.panel(runtime, "PanelChatInput", root, Theme.feltGreenDark, 3f).at(0f, -84f, width, 76f);
        var field = input.AddInputField("InputFieldChatText", "Message…", 26f);
        field.CharacterLimit = KTChatController.maxMessageLength;
        field.Rect().SetRect(12f, 11f, width - 190f, 54f);
        KTMenuKit.button(runtime, "ButtonChatSend", input, "Send", 26f).at(width - 166f, 11f, 154f, 54f).route(root, "gotChatButton");
        input.SetActive(false);

        chat.chatRoot = input;
        chat.InputFieldChatText = field;
        chat.messagingText = lines;
        chat.messageBeep = runtime.Resources.Load<AudioClip>(SoundBank.messageBeep);
        chat.color_1 = Theme.cream;
        chat.color_2 = Theme.goldLight;
        return chat;
    }
}
