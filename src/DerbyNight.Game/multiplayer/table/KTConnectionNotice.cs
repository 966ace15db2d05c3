using DerbyNight.Engine;
using DerbyNight.Engine.Rendering;
using DerbyNight.Engine.Scenes;
using DerbyNight.Engine.UI;
using DerbyNight.Game.core;
using DerbyNight.Game.platform;

namespace DerbyNight.Game.multiplayer.table;

/// <summary>
/// Tells the player at a shared table how their connection stands: "Reconnecting…" over the table while the
/// game gets its held seat back on its own, and, when the connection is lost for good, a plain message that
/// says so and that the money is safe, with OK to leave the table. The message asks the player something,
/// so no ad is shown over it.
/// </summary>
public sealed class KTConnectionNotice : MultiplayerBehaviour
{
    public const string objectName = "ConnectionNotice";
    public const string textName = "TextConnectionNotice";
    public const string okName = "ButtonConnectionNoticeOK";
    public const string reconnectingText = "Reconnecting…";
    public const string lostText = "The connection to the table was lost. Your chips were settled and your bankroll is saved.";

    public GameObject? window;
    public Text? text;
    public GameObject? okButton;

    /// <summary>Whether the lost-connection message is up (OK leaves the table).</summary>
    public bool isLost { get; private set; }

    public override void OnReconnecting()
    {
        if (!isLost)
        {
            show(reconnectingText, withOk: false);
        }
    }

    public override void OnReconnected()
    {
        if (!isLost)
        {
            window?.SetActive(false);
        }
    }

    /// <summary>The table's connection ended without the player asking: the message stays until OK.</summary>
    public void showLost(string why)
    {
        isLost = true;
        Runtime.Log.Info("shared table: connection lost (" + why + ")");
        show(lostText, withOk: true);
    }

    public void gotOk()
    {
        window?.SetActive(false);
        Runtime.Scenes.LoadScene(0);
    }

    private void show(string message, bool withOk)
    {
        if (text != null)
        {
            text.Content = message;
        }

        okButton?.SetActive(withOk);
        if (window?.GetComponent<KTAsksPlayer>() is { } asks)
        {
            asks.Enabled = withOk;
        }

        window?.SetActive(true);
    }

    /// <summary>The notice's own canvas over the table, hidden until the connection drops.</summary>
    public static KTConnectionNotice build(Runtime rt)
    {
        var canvas = rt.CreateCanvas("ConnectionNoticeCanvas", 40).GameObject;
        var window = canvas.AddPanel(objectName, new Color(0.05f, 0.09f, 0.07f, 0.94f), 18f).GameObject;
        window.Rect().Anchor(AnchorPreset.Center, 0, 0, 820, 260);
        window.AddComponent<KTAsksPlayer>(a => a.Enabled = false);
        var line = window.AddLabel(textName, reconnectingText, 30, TextAlignX.Center, new Color(0.98f, 0.93f, 0.78f));
        line.AlignY = TextAlignY.Middle;
        line.RaycastTarget = false;
        line.Rect().Anchor(AnchorPreset.Top, 0, 24, 760, 140);
        var ok = window.AddButton(okName, "OK", new Color(0.93f, 0.76f, 0.3f), 28);
        ok.Rect().Anchor(AnchorPreset.Bottom, 0, -24, 220, 64);
        var notice = canvas.AddComponent<KTConnectionNotice>(n =>
        {
            n.window = window;
            n.text = line;
            n.okButton = ok.GameObject;
        });
        ok.OnClick.AddListener(notice.gotOk);
        window.SetActive(false);
        return notice;
    }
}
