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

    /// <summary>The visible chat window under "ChatComplete".</summary>
    public const string windowName = "PanelChatWindow";

    /// <summary>The button that slides the window in and out (<see cref="buildCollapsible"/>).</summary>
    public const string toggleName = "ButtonChatWindow";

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
        // "ChatComplete" stays active so remote calls and notices always reach it; only its window hides.
        var root = KTMenuKit.group(runtime, "ChatComplete", parent).at(x, y, width, height);
        root.AddComponent<NetworkedView>().ViewId = viewId;
        root.AddComponent<AudioSource>();
        var chat = root.AddComponent<KTChatController>();
        var window = KTMenuKit.panel(runtime, windowName, root, KTMenuKit.shade, 3f);
        window.Rect().Fill();

        var lines = new Text[Math.Max(1, lineCount)];
        for (int i = 0; i < lines.Length; i++)
        {
            // Line 0, the newest, is the lowest, just above the buttons.
            float top = 16f + ((lines.Length - 1 - i) * lineHeight);
            var line = KTMenuKit.label(runtime, "TextChatLine_" + i, window, string.Empty, 24f).at(16f, top, width - 32f, lineHeight);
            line.WordWrap = true;
            lines[i] = line;
        }

        // Long messages wrap and take the rows of older ones, which then scroll out at the top.
        window.AddComponent<KTChatLinesLayout>(l =>
        {
            l.lines = lines;
            l.left = 16f;
            l.top = 12f;
            l.width = width - 32f;
            l.bottom = 16f + (lines.Length * lineHeight);
            l.rowHeight = lineHeight;
        });

        float buttonsTop = height - 70f;
        KTMenuKit.button(runtime, "ButtonOpenChat", window, "Chat", 26f).at(16f, buttonsTop, 180f, 54f).route(root, "gotChatButton");
        KTMenuKit.button(runtime, "ButtonHello", window, KTChatController.helloMessage, 26f).at(212f, buttonsTop, 140f, 54f).route(root, "gotHelloButton");

        var input = KTMenuKit.panel(runtime, "PanelChatInput", window, Theme.feltGreenDark, 3f).at(0f, -84f, width, 76f);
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

    /// <summary>
    /// The chat as a window that a round button at (<paramref name="toggleX"/>, <paramref name="toggleY"/>)
    /// slides in and out (<see cref="KTDrawContainerControl"/>); the window starts closed, the chat keeps
    /// receiving meanwhile.
    /// </summary>
    public static KTChatController buildCollapsible(Runtime runtime, GameObject parent, float toggleX, float toggleY, float x, float y, int viewId = defaultViewId, int lineCount = defaultLineCount)
    {
        var chat = build(runtime, parent, x, y, viewId, lineCount);
        var window = chat.GameObject.FindChild(windowName)!;
        var open = Sprite.FromTexture(bubble(KTDrawContainerControl.openPictureName, true));
        var closed = Sprite.FromTexture(bubble("ChatClosed", false));
        var toggle = KTMenuKit.group(runtime, toggleName, parent).at(toggleX, toggleY, 72f, 72f);
        var picture = toggle.AddComponent<Image>(i => i.Sprite = closed);
        toggle.AddComponent<Button>(b => b.TargetGraphic = picture);
        toggle.AddComponent<KTDrawContainerControl>(d =>
        {
            d.imageHideContainer = picture;
            d.spriteHide = open;
            d.spriteView = closed;
            d.containerToHide = window;
        });
        toggle.GetComponent<Button>()!.route(toggle, "gotHideShowContailnerButton");
        window.SetActive(false);
        return chat;
    }

    /// <summary>A round gold button picture with a speech bubble; the open one is dimmed (press to close).</summary>
    private static Texture2D bubble(string name, bool open)
    {
        const int size = 72;
        var pixels = new byte[size * size * 4];
        var ring = open ? Theme.goldDark : Theme.gold;
        var speech = open ? Theme.goldLight : Theme.cream;
        for (int py = 0; py < size; py++)
        {
            for (int px = 0; px < size; px++)
            {
                float dx = px - 35.5f, dy = py - 35.5f;
                Color? c = null;
                if ((dx * dx) + (dy * dy) <= 35f * 35f)
                {
                    c = ring;
                    float bx = (px - 36f) / 22f, by = (py - 31f) / 15f;
                    bool body = (bx * bx) + (by * by) <= 1f;
                    bool tail = py >= 40 && py <= 54 && px >= 22 && px <= 34 && (px - 22) >= (py - 40) * 0.8f;
                    if (body || tail)
                    {
                        c = speech;
                    }

                    if (body && py >= 29 && py <= 33 && (px is >= 24 and <= 29 || px is >= 34 and <= 39 || px is >= 44 and <= 49))
                    {
                        c = Theme.ink;
                    }
                }

                if (c is { } colour)
                {
                    int i = ((py * size) + px) * 4;
                    pixels[i] = (byte)(colour.R * 255);
                    pixels[i + 1] = (byte)(colour.G * 255);
                    pixels[i + 2] = (byte)(colour.B * 255);
                    pixels[i + 3] = 255;
                }
            }
        }

        return new Texture2D(name, size, size, pixels);
    }
}
