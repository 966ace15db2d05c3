using System.Collections;
using DerbyNight.Engine.Scenes;
using DerbyNight.Engine.Timing;

namespace DerbyNight.Game.menus;

/// <summary>
/// The splash scene's timer: two seconds after the first frame it opens the main menu. There is no
/// skip. It shows once per run: a return to the first scene later (leaving a table, the lobby or the
/// leaderboard) opens the menu at once.
/// </summary>
public sealed class splashScreen : Component
{
    public const float waitSeconds = 2.0f;
    public const string mainMenuScene = "GameMainMenu";

    protected override void OnFirstFrame() => StartSequence(Load());

    /// <summary>The timed sequence "Load".</summary>
    private IEnumerator Load()
    {
        var state = Game.core.KTStaticVariable.Of(Runtime);
        if (!state.splashShown)
        {
            state.splashShown = true;
            yield return Wait.Seconds(waitSeconds);
        }

        Runtime.Scenes.LoadScene(mainMenuScene);
    }
}
