using DerbyNight.Engine;
using DerbyNight.Engine.Rendering;
using DerbyNight.Engine.Scenes;
using DerbyNight.Engine.UI;
using DerbyNight.Game.art;
using DerbyNight.Game.table;
using DerbyNight.Game.table.model;

namespace DerbyNight.Game.menus;

/// <summary>The how-to-play view "PanelGuide": a scrolling guide "ScrollGuide" and "ButtonGuideExit".</summary>
public static class KTGuideView
{
    /// <summary>The guide's sections: heading and text.</summary>
    public static readonly (string heading, string text)[] sections =
    [
        ("THE TABLE",
            "Six runners race on six lanes. Before the start you lay chips of " + KTMoneyRules.chipValuesText + " on the betting board; " +
            "the chips you lay are taken from your cash at once. Press START RACE when your chips are down: a race cannot start without one."),
        ("THE BETS",
            "Each lane has three places. A chip on 1st wins when that runner finishes first, a chip on 2nd when it finishes exactly second, " +
            "a chip on 3rd when it finishes exactly third. TRIS is one bet on the exact order of the first three: choose the three runners in the " +
            "TRIS lists, three different lanes, and lay a chip on TRIS."),
        ("THE MULTIPLIERS",
            "A winning bet returns its stake and pays a multiple of it:\n" +
            string.Concat(Enumerable.Range(0, KTPayoutTable.SlotCount).Select(slot =>
                "  " + (slot == KTPayoutTable.TrisSlot ? "TRIS" : KTPayoutTable.slotName(slot) + " place") + "  -  "
                + KTPayoutTable.multiplierOf(slot).ToString(System.Globalization.CultureInfo.InvariantCulture) + " times the stake,  returns "
                + KTOddsText.expectedReturn(slot) + " of it on average\n")) +
            "The average return counts the stake coming back, with six runners that are all as likely to win: 100 % means that over many races " +
            "the bet gives back what it takes. Chips on losing bets slide to the casino. After the race the table shows what you won, what you lost and the net result. " +
            "The strip at the top of the table lists the last ten results and how often each lane won them."),
        ("NORMAL GAME",
            "You play with your own bankroll, kept between sessions: it starts at 100,000 $ and after every race it is stored and posted to the " +
            "leaderboards - your bankroll, and your best single race."),
        ("MATCH GAME",
            "A match starts from a fixed stake: 1,000 $ easy, 600 $ medium, 400 $ hard, 200 $ insane. Play race after race; your cash is posted " +
            "to the leaderboard of your difficulty. The match ends when your cash falls below the smallest chip."),
        ("RUNNERS AND AVATARS",
            "Pick the runners with the play buttons: " + string.Join(", ", KTRunnerCatalogue.families.Select(f => f.menuCaption.ToLowerInvariant())) + ". They only change the looks and the names. " +
            "Your avatar is the face other players see at the multiplayer table."),
        ("CONTROLS",
            "Click a bet position to lay the selected chip, click your chip again to take it back.\n" +
            "1, 2, 3 - choose the " + KTMoneyRules.chipValuesText + " chip\n" +
            "Space - start the race        N - new race\n" +
            "C - change the camera        Mouse wheel or zoom button - zoom, drag to pan\n" +
            "X - fast-forward the race at three times the speed (single player)\n" +
            "Esc - back to the menu"),
        ("MULTIPLAYER",
            "Join a room of up to five players: everybody bets on the same race, each seat in its own colour. " +
            "The room's master starts the countdown; chat with the others while you wait."),
    ];

    public static GameObject build(Runtime runtime, GameObject parent, GameObject menuController, out GameObject scrollView)
    {
        var view = KTMenuKit.panel(runtime, "PanelGuide", parent, KTMenuKit.felt, 6f);
        UiSystem.RectOf(view).Anchor(AnchorPreset.Center, 0, 20, 1400, 900);
        KTMenuKit.label(runtime, "LabelGuideTitle", view, "HOW TO PLAY", 60f, KTMenuKit.gold, TextAlignX.Center).at(0, 24, 1400, 80);

        var scroll = view.AddScrollView("ScrollGuide", 18f, new Color(0f, 0f, 0f, 0.2f));
        scroll.at(50, 120, 1300, 640);
        var content = scroll.Content!.GameObject;
        content.GetComponent<VerticalLayoutGroup>()!.Padding = new Padding(30, 24, 30, 24);
        foreach (var (heading, text) in sections)
        {
            var title = KTMenuKit.label(runtime, "LabelGuideHeading", content, heading, 36f, KTMenuKit.gold);
            title.GameObject.AddComponent<LayoutElement>(e => e.PreferredHeight = 50f);
            var body = KTMenuKit.label(runtime, "TextGuide", content, text, 28f, KTMenuKit.cream);
            body.AlignY = TextAlignY.Top;
            body.GameObject.AddComponent<LayoutElement>(e => e.PreferredHeight = body.PreferredHeight(1240f) + 8f);
        }

        KTMenuKit.button(runtime, "ButtonGuideExit", view, "BACK", 34f).at(550, 790, 300, 86).route(menuController);
        view.SetActive(false);
        scrollView = scroll.GameObject;
        return view;
    }
}
