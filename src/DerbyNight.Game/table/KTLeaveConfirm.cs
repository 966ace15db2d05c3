using DerbyNight.Engine;
using DerbyNight.Engine.Rendering;
using DerbyNight.Engine.Scenes;
using DerbyNight.Engine.UI;

namespace DerbyNight.Game.table;

/// <summary>
/// Asks before a player leaves a table with chips on it or a race running: "LEAVE" goes (the table settles
/// the chips as it always does when leaving), "STAY" or the back key again stays. Leaving with nothing at
/// stake asks nothing. The dialog covers the table, so the keyboard focus and the pointer reach only its two
/// buttons; STAY has the focus when it opens.
/// </summary>
public sealed class KTLeaveConfirm : Component
{
    public const string ObjectName = "LeaveConfirm";
    public const string Question = "Leave the table? Your chips on the table and a race already running are settled as you go.";

    /// <summary>Whether leaving now puts money at stake (chips on the table, a race running).</summary>
    public Func<bool> atStake = () => false;

    private GameObject? dialog;
    private Button? stayButton;
    private Action? pendingLeave;
    private bool leaving;

    public bool isAsking => dialog is { ActiveSelf: true };

    /// <summary>
    /// Called where the table would leave: true when the question is asked (or, asked already, answered with
    /// "stay" by the same key) and the caller must not leave now; <paramref name="leave"/> runs on "LEAVE".
    /// </summary>
    public static bool holdsLeave(Runtime runtime, Action leave) =>
        runtime.Find(ObjectName)?.GetComponent<KTLeaveConfirm>() is { } confirm && confirm.hold(leave);

    public bool hold(Action leave)
    {
        if (leaving)
        {
            return false;
        }

        if (isAsking)
        {
            stay();
            return true;
        }

        if (!atStake())
        {
            return false;
        }

        pendingLeave = leave;
        show();
        return true;
    }

    /// <summary>The answer "LEAVE".</summary>
    public void leave()
    {
        var action = pendingLeave;
        pendingLeave = null;
        dialog?.SetActive(false);
        if (action == null)
        {
            return;
        }

        leaving = true;
        try
        {
            action();
        }
        finally
        {
            leaving = false;
        }
    }

    /// <summary>The answer "STAY".</summary>
    public void stay()
    {
        pendingLeave = null;
        dialog?.SetActive(false);
    }

    private void show()
    {
        dialog ??= build();
        dialog.SetActive(true);
        Runtime.Ui.UpdateLayout();
        Runtime.Ui.FocusControl(stayButton);
    }

    private GameObject build()
    {
        var canvas = Runtime.CreateCanvas("LeaveConfirmCanvas", 900).GameObject;
        var blocker = canvas.AddPanel("PanelLeaveConfirm", new Color(0f, 0f, 0f, 0.55f));
        blocker.Rect().Fill(0, 0, 0, 0);
        var card = blocker.GameObject.AddPanel("LeaveConfirmCard", new Color(0.03f, 0.12f, 0.06f, 0.96f), 14f);
        card.Rect().Anchor(AnchorPreset.Center, 0, 0, 820, 300);
        var text = card.GameObject.AddLabel("TextLeaveConfirm", Question, 32f, TextAlignX.Center, Color.FromHex("#F8F1DC"));
        text.WordWrap = true;
        text.AlignY = TextAlignY.Middle;
        text.Rect().SetRect(40, 24, 740, 150);
        var leaveButton = card.GameObject.AddButton("ButtonLeaveConfirm", "LEAVE", new Color(0.75f, 0.2f, 0.18f), 32f);
        leaveButton.Rect().SetRect(90, 190, 280, 80);
        leaveButton.OnClick.AddListener(leave);
        stayButton = card.GameObject.AddButton("ButtonLeaveStay", "STAY", new Color(0.95f, 0.8f, 0.35f), 32f);
        stayButton.Rect().SetRect(450, 190, 280, 80);
        stayButton.OnClick.AddListener(stay);
        return canvas;
    }
}
