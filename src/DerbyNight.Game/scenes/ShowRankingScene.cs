using DerbyNight.Engine;
using DerbyNight.Engine.Rendering;
using DerbyNight.Engine.Scenes;
using DerbyNight.Engine.UI;
using DerbyNight.Game.art;
using DerbyNight.Game.core;
using DerbyNight.Game.menus;
using DerbyNight.Game.online;

namespace DerbyNight.Game.scenes;

/// <summary>
/// The leaderboard scene "ShowRanking": game-type, normal-kind and difficulty toggles on the left, the
/// scrolling list "PanelScrollRoot" on the right, "BUTTON_SHOW_SELECTOR" to fetch and "Button_CLOSE" to
/// leave. The controller sits on "RankingController".
/// </summary>
public static class ShowRankingScene
{
    public const string name = "ShowRanking";

    /// <summary>
    /// Serves as preferred and minimum height alike, so the layout gets no range in which to
    /// squeeze a row, and also as the height of the score box.
    /// </summary>
    public const float rowHeight = 58f;

    /// <summary>
    /// Holds build as a delegate only; no object is created until the delegate is invoked with a
    /// runtime.
    /// </summary>
    public static SceneDefinition definition { get; } = new(name, build);

    public static void build(Runtime runtime)
    {
        // The flags ship with the game; a host that registered them already keeps its own.
        if (!runtime.Resources.Has<Texture2D>("NULL"))
        {
            GameAssets.RegisterFlags(runtime.Resources);
        }

        runtime.Resources.Register(rankingListUpdate.rowTemplate, new ObjectTemplate(rankingListUpdate.rowTemplate, buildRow));

        var canvas = KTMenuKit.canvas(runtime, "CanvasRanking");
        var background = KTMenuKit.panel(runtime, "PanelBackground", canvas, KTMenuKit.felt, 0f);
        UiSystem.RectOf(background).Fill();
        background.GetComponent<Image>()!.CornerRadius = 0f;
        var trim = KTMenuKit.panel(runtime, "ImageTrim", canvas, Color.Clear, 6f);
        UiSystem.RectOf(trim).Fill(14f);
        trim.GetComponent<Image>()!.RaycastTarget = false;

        var controllerObject = runtime.Create("RankingController", canvas, o => o.Tag = "GameController");
        var controller = controllerObject.AddComponent<rankingListUpdate>();

        var title = KTMenuKit.label(runtime, "LabelTitle", canvas, "LEADERBOARDS", 72f, KTMenuKit.gold, TextAlignX.Center).at(460, 30, 1000, 96);
        var nickName = KTMenuKit.label(runtime, "LabelYourNickName", canvas, "Your Nick : ", 32f).at(60, 50, 560, 48);

        var close = KTMenuKit.button(runtime, "Button_CLOSE", canvas, "MENU", 32f, KTMenuKit.cream).at(1660, 40, 200, 76);
        close.route(controllerObject);

        var selector = KTMenuKit.panel(runtime, "PanelSelector", canvas, KTMenuKit.feltDark);
        selector.at(60, 150, 540, 850);

        KTMenuKit.label(runtime, "LabelGameType", selector, "GAME TYPE", 30f, KTMenuKit.gold).at(30, 20, 480, 44);
        var typeGroup = selector.AddComponent<ToggleGroup>();
        // The board of what the player plays now is the one shown first.
        bool playsNormal = KTStaticVariable.Of(runtime).currentlevelType == LevelType.normal;
        var match = KTMenuKit.toggle(runtime, "ToggleGameMatch", selector, "Match game", typeGroup, !playsNormal).at(40, 74, 460, 52);
        var normal = KTMenuKit.toggle(runtime, "ToggleGameNormal", selector, "Normal game", typeGroup, playsNormal).at(40, 134, 460, 52);
        controller.gameTypeToggleList = [match, normal];

        // The normal game's two rankings and the match game's four difficulties share one place.
        var normalGroup = KTMenuKit.group(runtime, "PanelNormalToggles", selector).at(0, 210, 540, 300);
        KTMenuKit.label(runtime, "LabelRankingKind", normalGroup, "RANKING", 30f, KTMenuKit.gold).at(30, 0, 480, 44);
        var kindGroup = normalGroup.AddComponent<ToggleGroup>();
        controller.gameNormalToggleList =
        [
            KTMenuKit.toggle(runtime, "ToggleNormalMaxEver", normalGroup, "Best bankroll ever", kindGroup, KTStaticVariable.Of(runtime).currentLevelTypeNormal == LevelTypeNormal.maxEver).at(40, 54, 460, 52),
            KTMenuKit.toggle(runtime, "ToggleNormalMaxMatch", normalGroup, "Best single race", kindGroup, KTStaticVariable.Of(runtime).currentLevelTypeNormal == LevelTypeNormal.maxMatch).at(40, 114, 460, 52),
        ];

        var matchGroup = KTMenuKit.group(runtime, "PanelMatchToggles", selector).at(0, 210, 540, 300);
        KTMenuKit.label(runtime, "LabelDifficulty", matchGroup, "DIFFICULTY", 30f, KTMenuKit.gold).at(30, 0, 480, 44);
        var difficultyGroup = matchGroup.AddComponent<ToggleGroup>();
        string[] difficulties = ["Easy", "Medium", "Hard", "Insane"];
        controller.gameDifficultyToggleList = difficulties
            .Select((d, i) => KTMenuKit.toggle(runtime, "ToggleDifficulty" + d, matchGroup, d, difficultyGroup, i == (int)KTStaticVariable.Of(runtime).currentLevelDifficulty).at(40, 54 + (i * 60), 460, 52))
            .ToList();
        normalGroup.SetActive(playsNormal);
        matchGroup.SetActive(!playsNormal);
        controller.toggleNormalGame = normalGroup;
        controller.toggleMatchGame = matchGroup;

        foreach (var toggle in controller.gameTypeToggleList)
        {
            toggle.route(controllerObject, "onChangeToggleGameType");
        }

        var show = KTMenuKit.button(runtime, "BUTTON_SHOW_SELECTOR", selector, "SHOW RANKING", 34f).at(40, 736, 460, 90);
        show.route(controllerObject);

        var list = KTMenuKit.panel(runtime, "PanelList", canvas, KTMenuKit.feltDark);
        list.at(640, 150, 1220, 850);
        var header = KTMenuKit.group(runtime, "PanelListHeader", list).at(24, 12, 1172, 44);
        KTMenuKit.label(runtime, "LabelHeaderRank", header, "#", 24f, KTMenuKit.gold, TextAlignX.Right).at(8, 0, rankWidth, 44);
        KTMenuKit.label(runtime, "LabelHeaderNick", header, "PLAYER", 24f, KTMenuKit.gold).at(nickX, 0, 500, 44);
        KTMenuKit.label(runtime, "LabelHeaderScore", header, "SCORE", 24f, KTMenuKit.gold, TextAlignX.Right).at(1172 - 16 - scoreWidth, 0, scoreWidth, 44);
        var scroll = list.AddScrollView("ScrollRanking", 4f, Color.Clear);
        scroll.Rect().Fill(16f, 60f, 16f, 16f);
        scroll.Content!.GameObject.Name = "PanelScrollRoot";
        scroll.Content.GameObject.GetComponent<VerticalLayoutGroup>()!.Padding = new Padding(8, 8, 8, 8);

        var loading = KTMenuKit.label(runtime, "LabelLoading", list, "Loading...", 40f, KTMenuKit.gold, TextAlignX.Center).at(0, 380, 1220, 80);
        controller.labelLoading = loading;
        var hint = KTMenuKit.label(runtime, "LabelHint", canvas, "The board loads as you choose. Esc returns to the menu.", 24f, KTMenuKit.cream.WithAlpha(0.75f), TextAlignX.Center).at(640, 1012, 1220, 34);
        var frame = KTMenuKit.centreFrame(runtime, canvas, background, trim);

        // At a larger interface scale: the board under the title, the choices below it, on a page that scrolls.
        KTScreenLayout.install(runtime, canvas, frame, 1090)
            .place(title.GameObject, 240, 10, 800, 90)
            .place(nickName.GameObject, 30, 100, 700, 44)
            .place(close.GameObject, 1050, 20, 200, 76)
            .place(list, 30, 150, 1220, 560)
            .place(loading.GameObject, 0, 240, 1220, 80)
            .place(selector, 30, 726, 1220, 310)
            .place(normalGroup, 600, 10, 540, 300)
            .place(matchGroup, 600, 10, 540, 300)
            .place(show.GameObject, 40, 200, 460, 90)
            .place(hint.GameObject, 30, 1046, 1220, 34);
    }

    /// <summary>A row: rank, flag, nickname and score in columns under the list's header.</summary>
    private static void buildRow(GameObject row)
    {
        // The template passes nothing but the row, so the runtime is taken from it.
        var runtime = row.Runtime;
        row.AddComponent<RectTransform>();
        row.AddComponent<LayoutElement>(e =>
        {
            e.PreferredHeight = rowHeight;
            e.MinHeight = rowHeight;
        });
        row.AddComponent<Image>(i =>
        {
            i.Color = rankingListUpdate.rowTint;
            i.CornerRadius = 8f;
            i.RaycastTarget = false;
        });
        // The three texts start empty and the flag has no texture; building a row fixes its
        // layout, not its data.
        var rank = KTMenuKit.label(runtime, "TextRank", row, string.Empty, 30f, KTMenuKit.cream, TextAlignX.Right);
        rank.WordWrap = false;
        rank.BestFit = true;
        UiSystem.RectOf(rank.GameObject).FillHeight(8f, rankWidth);
        runtime.Create("ImageFlag", row, o => o.AddComponent<RectTransform>().Anchor(AnchorPreset.Left, flagX, 0, 60, 40)).AddComponent<RawImage>(r => r.RaycastTarget = false);
        var text = KTMenuKit.label(runtime, "TextRow", row, string.Empty, 30f, Color.White);
        text.WordWrap = false;
        text.BestFit = true;
        // The right inset of 324 is the score's width plus its margin of 16 plus a gap of 8, so in
        // a row 1172 wide the nickname ends at 848 and the score begins at 856.
        UiSystem.RectOf(text.GameObject).Fill(nickX, 0f, scoreWidth + 24f, 0f);
        var score = KTMenuKit.label(runtime, "TextScore", row, string.Empty, 30f, KTMenuKit.cream, TextAlignX.Right);
        score.WordWrap = false;
        score.BestFit = true;
        UiSystem.RectOf(score.GameObject).Anchor(AnchorPreset.Right, -16f, 0, scoreWidth, rowHeight);
    }

    /// <summary>Column positions of a row and of the header above the list.</summary>
    public const float rankWidth = 76f;
    /// <summary>
    /// The rank box runs from 8 to 84, the flag from 100 to 160 and the nickname from 180. Widening
    /// one column means moving those to its right.
    /// </summary>
    public const float flagX = 100f;
    public const float nickX = 180f;
    public const float scoreWidth = 300f;
}
