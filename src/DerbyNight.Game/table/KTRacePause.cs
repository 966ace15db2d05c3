using DerbyNight.Engine.Input;
using DerbyNight.Engine.Scenes;
using DerbyNight.Engine.UI;

namespace DerbyNight.Game.table;

/// <summary>
/// P at a race table. At a table of one player it pauses a running race: game time stands still (the runners,
/// the race's timers and animations) until P again, and a notice says so. The shared table's race runs for
/// every player at once, so there P only says that it cannot pause. Game time runs again whenever the race
/// ends or the table goes away.
/// </summary>
public sealed class KTRacePause : Component
{
    public const string PausedText = "PAUSED - press P to go on";
    public const string SharedTableText = "The shared table cannot pause: the race runs for everyone";

    /// <summary>How long the shared table's notice stays, in seconds.</summary>
    public const float NoticeSeconds = 3f;

    public KTTableState state = new();

    /// <summary>The notice panel and its text.</summary>
    public GameObject? panel;

    public Text? text;

    public bool paused { get; private set; }

    private float noticeUntil = -1f;

    /// <summary>Pauses or resumes (a table of one player, while its race runs); elsewhere shows why it cannot.</summary>
    public void toggle()
    {
        if (!state.canFastForward)
        {
            show(SharedTableText);
            noticeUntil = Runtime.Clock.Time + NoticeSeconds;
            return;
        }

        if (!paused && !state.racing)
        {
            return;
        }

        setPaused(!paused);
    }

    protected override void OnFrame()
    {
        if (Runtime.Ui.KeyboardCaptured)
        {
            return;
        }

        if (Runtime.Input.GetKeyDown(Key.P))
        {
            toggle();
        }

        if (paused && !state.racing)
        {
            setPaused(false);
        }

        if (noticeUntil >= 0f && Runtime.Clock.Time >= noticeUntil)
        {
            noticeUntil = -1f;
            panel?.SetActive(false);
        }
    }

    protected override void OnDestroyed()
    {
        if (paused)
        {
            Runtime.Clock.TimeScale = 1f;
        }
    }

    private void setPaused(bool on)
    {
        paused = on;
        Runtime.Clock.TimeScale = on ? 0f : 1f;
        if (on)
        {
            show(PausedText);
        }
        else
        {
            panel?.SetActive(false);
        }
    }

    private void show(string message)
    {
        if (text != null)
        {
            text.Content = message;
        }

        panel?.SetActive(true);
    }
}
