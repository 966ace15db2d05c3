using System.Numerics;
using DerbyNight.Engine;
using DerbyNight.Engine.Audio;
using DerbyNight.Engine.Rendering;
using DerbyNight.Engine.Scenes;
using DerbyNight.Engine.UI;
using DerbyNight.Game.ads;
using DerbyNight.Game.art;
using DerbyNight.Game.core;

namespace DerbyNight.Game.menus;

/// <summary>
/// The main menu scene "GameMainMenu". The controller <see cref="KTMainMenu"/> sits on "MainMenuController";
/// the menu itself is "PanelMainMenu", the guide "PanelGuide", the settings "PanelSettings" and the
/// nickname view "PanelGetNick". The ad manager "AdsManager" comes with this scene.
/// </summary>
public static class GameMainMenuScene
{
    public const string name = "GameMainMenu";

    /// <summary>The play buttons, one per runner family of the catalogue: object name and caption.</summary>
    public static readonly (string button, string caption)[] playButtons =
        KTRunnerCatalogue.families.Select(f => (f.menuButton, f.menuCaption)).ToArray();

    /// <summary>First layer of the play cards' runner stages (one layer per card, so each camera sees its own).</summary>
    public const int CardLayerBase = 20;

    public static SceneDefinition definition { get; } = new(name, build);

    public static void build(Runtime runtime)
    {
        KTMenuArt.register(runtime.Resources);
        if (!runtime.Resources.Has<Texture2D>("NULL"))
        {
            GameAssets.RegisterFlags(runtime.Resources);
        }

        KTGameSettings.load(runtime.Preferences).apply(runtime);

        var canvas = KTMenuKit.canvas(runtime, "CanvasMainMenu");
        var background = KTMenuKit.panel(runtime, "PanelBackground", canvas, KTMenuKit.felt, 0f);
        UiSystem.RectOf(background).Fill();
        background.GetComponent<Image>()!.CornerRadius = 0f;
        var trim = KTMenuKit.panel(runtime, "ImageTrim", canvas, Color.Clear, 6f);
        UiSystem.RectOf(trim).Fill(14f);
        trim.GetComponent<Image>()!.RaycastTarget = false;

        var controllerObject = runtime.Create("MainMenuController", canvas, o => o.Tag = "GameController");
        controllerObject.AddComponent<AudioSource>();
        var menu = controllerObject.AddComponent<KTMainMenu>();
        menu.clipTap = runtime.Resources.Load<AudioClip>(SoundBank.tap) ?? SoundBank.makeTap();

        // The menu is laid out on a 1920 x 1080 frame, kept in the middle of any window shape.
        var view = KTMenuKit.group(runtime, "PanelMainMenu", canvas);
        UiSystem.RectOf(view).Anchor(AnchorPreset.Center, 0, 0, 1920, 1080);
        menu.mainMenuView = view;

        // At a larger interface scale the menu rearranges into a page 1280 units wide that scrolls: the title,
        // the player and the bankroll, the screens' buttons, then the game options beside the play cards.
        var layout = KTScreenLayout.install(runtime, canvas, view, CompactHeight);

        var title = KTMenuKit.label(runtime, "LabelGameTitle", view, "DERBY NIGHT", 104f, KTMenuKit.gold, TextAlignX.Center).at(520, 28, 840, 130);
        title.OutlineWidth = 2f;
        var subtitle = KTMenuKit.label(runtime, "LabelSubtitle", view, "Casino horse-race betting", 32f, KTMenuKit.cream, TextAlignX.Center).at(520, 150, 840, 44);
        layout.place(title.GameObject, 20, 6, 1230, 120).place(subtitle.GameObject, 20, 120, 1230, 44);

        var money = KTMenuKit.panel(runtime, "PanelMoney", view, KTMenuKit.feltDark).at(1380, 44, 480, 130);
        layout.place(money, 770, 176, 480, 130);
        KTMenuKit.label(runtime, "LabelMoneyTitle", money, "BANKROLL", 26f, KTMenuKit.cream, TextAlignX.Center).at(0, 10, 480, 36);
        menu.TextAbsoluteMoneyWon = KTMenuKit.label(runtime, "TextAbsoluteMoneyWon", money, string.Empty, 54f, KTMenuKit.gold, TextAlignX.Center).at(10, 48, 460, 72);
        menu.TextAbsoluteMoneyWon.BestFit = true;
        menu.TextLastRace = KTMenuKit.label(runtime, "TextLastRace", view, string.Empty, 24f, KTMenuKit.cream, TextAlignX.Right).at(860, 178, 1000, 36);
        menu.TextLastRace.BestFit = true;
        menu.TextLastRace.GameObject.SetActive(false);
        menu.ButtonFreeRefill = KTMenuKit.button(runtime, "ButtonFreeRefill", view, "FREE REFILL: 1,000 $", 30f, KTMenuKit.gold).at(1380, 984, 480, 64).route(controllerObject).GameObject;
        menu.ButtonFreeRefill.SetActive(false);
        layout.place(menu.TextLastRace.GameObject, 470, 176, 290, 130).place(menu.ButtonFreeRefill, 870, 1046, 380, 64);

        layout.place(buildProfile(runtime, view, controllerObject), 20, 176, 440, 130);
        layout.place(buildOptions(runtime, view, controllerObject, menu), 20, 466, 560, 560);
        layout.place(buildAvatar(runtime, view, controllerObject, menu), 20, 1046, 560, 180);
        buildPlayCards(runtime, view, controllerObject, layout);

        string[][] row =
        [
            ["ButtonMultiplayer", "MULTIPLAYER"], ["ButtonRanking", "RANKING"], ["ButtonGuide", "GUIDE"], ["ButtonSettings", "SETTINGS"], ["ButtonQuit", "QUIT"],
        ];
        for (int i = 0; i < row.Length; i++)
        {
            var fill = row[i][0] == "ButtonQuit" ? KTMenuKit.cream : KTMenuKit.gold;
            var button = KTMenuKit.button(runtime, row[i][0], view, row[i][1], 30f, fill);
            button.at(680 + (i * 240), 880, 220, 90).route(controllerObject);
            layout.place(button.GameObject, 20 + (i * 246), 330, 230, 90);
            if (row[i][0] == "ButtonMultiplayer")
            {
                menu.ButtonMultiplayer = button;
            }
        }

        // The keys of the table, along the bottom of the menu.
        var sound = KTMenuKit.button(runtime, "ButtonSound", view, KTSoundControl.caption(runtime), 24f, KTMenuKit.cream).at(60, 988, 250, 56);
        KTSoundControl.wire(sound);
        var hints = KTMenuKit.label(runtime, "LabelKeyHints", view, "At the table:  1 2 3 chips   Space start   N new race   C camera   X fast   M sound   Esc menu", 24f, KTMenuKit.cream.WithAlpha(0.8f)).at(330, 996, 1530, 40);
        hints.BestFit = true;
        hints.WordWrap = true;
        layout.place(sound.GameObject, 600, 1046, 250, 56).place(hints.GameObject, 600, 1120, 650, 106);

        menu.GuideView = KTGuideView.build(runtime, canvas, controllerObject, out var guideScroll);
        menu.guideScrollView = guideScroll;
        var guide = menu.GuideView;
        layout.changed += compact => KTGuideView.fit(guide, compact);
        menu.settingsView = KTSettingsView.build(runtime, canvas, controllerObject);

        var nick = KTNickNameView.build(runtime, view).GameObject;
        nick.SetActive(false);
        menu.getNickView = nick;

        runtime.Create("NameTicket", null, o => o.AddComponent<online.KTNameTicket>());
        runtime.Create("AdsManager", null, o =>
        {
            o.AddComponent<AdsManager>(m => m.isPrimaryBanner = true);
            o.AddComponent<KTAdsSceneWiring>();
        });
    }

    private static GameObject buildProfile(Runtime runtime, GameObject view, GameObject controllerObject)
    {
        var panel = KTMenuKit.panel(runtime, "PanelProfile", view, KTMenuKit.feltDark).at(60, 44, 440, 130);
        KTMenuKit.label(runtime, "LabelProfileTitle", panel, "PLAYER", 26f, KTMenuKit.cream, TextAlignX.Center).at(0, 10, 440, 36);
        var flag = runtime.Create("ImageProfileFlag", panel, o => o.AddComponent<RectTransform>()).AddComponent<RawImage>(im => im.RaycastTarget = false);
        flag.at(24, 62, 66, 44);
        var nick = KTMenuKit.label(runtime, "TextProfileNick", panel, string.Empty, 44f, KTMenuKit.gold, TextAlignX.Center).at(100, 48, 320, 72);
        nick.BestFit = true;
        nick.WordWrap = false;
        var register = KTMenuKit.button(runtime, "ButtonProfile", panel, "REGISTER A NICKNAME", 26f).at(30, 52, 380, 64);
        register.route(controllerObject);
        panel.AddComponent<KTProfilePanel>(p =>
        {
            p.ImageFlag = flag;
            p.TextProfileNick = nick;
            p.ButtonProfile = register.GameObject;
        });
        return panel;
    }

    private static GameObject buildOptions(Runtime runtime, GameObject view, GameObject controllerObject, KTMainMenu menu)
    {
        var options = KTMenuKit.panel(runtime, "PanelGameOptions", view, KTMenuKit.feltDark).at(60, 210, 560, 560);
        KTMenuKit.label(runtime, "LabelGameType", options, "GAME TYPE", 30f, KTMenuKit.gold).at(30, 18, 500, 44);
        var typeGroup = options.AddComponent<ToggleGroup>();
        bool normal = KTStaticVariable.Of(runtime).currentlevelType == LevelType.normal;
        var match = KTMenuKit.toggle(runtime, "ToggleMatchGame", options, "Match game", typeGroup, !normal).at(40, 70, 480, 52);
        var normalToggle = KTMenuKit.toggle(runtime, "ToggleNormalGame", options, "Normal game (your bankroll)", typeGroup, normal).at(40, 130, 480, 52);
        normalToggle.route(controllerObject, "onChangeToggleGameType");
        menu.gameTypeToggleList = [match, normalToggle];

        var difficulty = KTMenuKit.group(runtime, "PanelDifficulty", options).at(0, 200, 560, 330);
        KTMenuKit.label(runtime, "LabelDifficulty", difficulty, "DIFFICULTY", 30f, KTMenuKit.gold).at(30, 0, 500, 44);
        var difficultyGroup = difficulty.AddComponent<ToggleGroup>();
        (string name, string caption)[] levels =
        [
            ("ToggleEasy", "Easy - start with 1,000 $"), ("ToggleMedium", "Medium - start with 600 $"),
            ("ToggleHard", "Hard - start with 400 $"), ("ToggleInsane", "Insane - start with 200 $"),
        ];
        int current = (int)KTStaticVariable.Of(runtime).currentLevelDifficulty;
        menu.gameDifficultyToggleList = levels
            .Select((l, i) => KTMenuKit.toggle(runtime, l.name, difficulty, l.caption, difficultyGroup, i == current).at(40, 50 + (i * 56), 480, 50))
            .ToList();
        difficulty.SetActive(!normal);

        // The normal game's own page, where the match game shows its difficulties.
        var normalInfo = KTMenuKit.group(runtime, "PanelNormalGameInfo", options).at(0, 200, 560, 270);
        KTMenuKit.label(runtime, "LabelNormalGame", normalInfo, "YOUR BANKROLL", 30f, KTMenuKit.gold).at(30, 0, 500, 44);
        string[] lines =
        [
            "Every race is played with your own money.",
            "Your bankroll is kept between sessions.",
            "Below 100 $: a free refill to 1,000 $, once an hour.",
            "Your best bankroll goes to the online leaderboard.",
        ];
        for (int i = 0; i < lines.Length; i++)
        {
            KTMenuKit.label(runtime, "LabelNormalGame_" + i, normalInfo, "\u2022 " + lines[i], 24f, KTMenuKit.cream).at(40, 54 + (i * 54), 500, 54).BestFit = true;
        }

        normalInfo.SetActive(normal);
        menu.normalGameInfo = normalInfo;
        KTMenuKit.label(runtime, "LabelGameTypeHelp", options, "Normal: your own bankroll. Match: a fixed stake per difficulty until your cash runs out.", 20f, KTMenuKit.cream.WithAlpha(0.75f)).at(30, 472, 500, 84).BestFit = true;
        menu.toggleDifficulty = difficulty;
        return options;
    }

    private static GameObject buildAvatar(Runtime runtime, GameObject view, GameObject controllerObject, KTMainMenu menu)
    {
        var panel = KTMenuKit.panel(runtime, "PanelAvatar", view, KTMenuKit.feltDark).at(60, 790, 560, 180);
        KTMenuKit.label(runtime, "LabelAvatar", panel, "YOUR AVATAR", 28f, KTMenuKit.gold).at(190, 16, 340, 40);
        var picture = runtime.Create("ImageAvatar", panel, o => o.AddComponent<RectTransform>()).AddComponent<Image>(i => i.PreserveAspect = true).at(30, 20, 136, 136);
        var list = panel.AddDropdown("DropDownAvatar", KTMenuArt.avatarNames, 28f);
        list.at(190, 70, 340, 70);
        KTSettingsView.styleDropdown(list);
        for (int i = 0; i < list.Options.Count; i++)
        {
            list.Options[i] = list.Options[i] with { Image = runtime.Resources.Load<Sprite>(KTMenuArt.avatarPrefix + i) };
        }

        var sender = list.GameObject;
        list.OnValueChanged.AddListener(_ => controllerObject.SendMessage("onDropDownChange", sender, false));
        picture.GameObject.AddComponent<KTAvatarPreview>(p => p.avatarList = list);
        menu.DropDownAvatar = list;
        return panel;
    }

    /// <summary>
    /// Size of a card's render target in pixels, and the aspect ratio the picture keeps on the
    /// card.
    /// </summary>
    private const float CardPictureWidth = 480f;
    private const float CardPictureHeight = 190f;

    /// <summary>How often a card's picture is drawn at most, a second.</summary>
    public const float CardPictureRate = 30f;

    /// <summary>The area the play cards share, right of the game options, in the menu's reference units.</summary>
    public static readonly RectF playCardArea = new(680, 260, 1180, 600);

    /// <summary>The same in the compact arrangement, beside the game options.</summary>
    public static readonly RectF compactPlayCardArea = new(600, 516, 650, 510);

    /// <summary>How tall the compact arrangement is (it scrolls where the room is lower).</summary>
    public const float CompactHeight = 1240f;

    /// <summary>
    /// Where the play card <paramref name="index"/> of <paramref name="count"/> lies: two columns for up to
    /// four families, three for more, rows sharing the height, so every family of the catalogue has a card.
    /// </summary>
    public static RectF playCardRect(int index, int count) => playCardRect(index, count, playCardArea);

    /// <summary>The same in another <paramref name="area"/>.</summary>
    public static RectF playCardRect(int index, int count, RectF area)
    {
        const float gap = 20f;
        int columns = count <= 4 ? Math.Min(2, Math.Max(1, count)) : 3;
        int rows = Math.Max(1, (count + columns - 1) / columns);
        float width = (area.Width - ((columns - 1) * gap)) / columns;
        float height = MathF.Min(290f, (area.Height - ((rows - 1) * gap)) / rows);
        return new RectF(area.X + ((index % columns) * (width + gap)), area.Y + ((index / columns) * (height + gap)), width, height);
    }

    /// <summary>
    /// Puts a play card at <paramref name="at"/>: the caption along its foot, the runners' picture above it in its
    /// own shape. On a card taller than its picture and caption need (a narrow card), the two stand together in its
    /// middle instead, so that no empty band opens between them.
    /// </summary>
    private static void placeCard(GameObject card, RectF at)
    {
        UiSystem.RectOf(card).SetRect(at.X, at.Y, at.Width, at.Height);

        // The picture keeps its shape above the caption: as wide as the card allows, as tall as the caption leaves.
        float pictureHeight = MathF.Min(MathF.Min(CardPictureWidth, at.Width - 40f) * CardPictureHeight / CardPictureWidth, at.Height - 80f);
        float pictureWidth = pictureHeight * CardPictureWidth / CardPictureHeight;
        float pictureTop = 14f, captionTop = at.Height - 64f;
        if (captionTop - (pictureTop + pictureHeight) > MaxCardBand)
        {
            pictureTop = (at.Height - (pictureHeight + CardCaptionGap + 56f)) / 2f;
            captionTop = pictureTop + pictureHeight + CardCaptionGap;
        }

        UiSystem.RectOf(card.FindChild("Text")!).SetRect(10, captionTop, at.Width - 20f, 56);
        if (card.FindChild("ImageRunners") is { } picture)
        {
            UiSystem.RectOf(picture).SetRect((at.Width - pictureWidth) / 2f, pictureTop, pictureWidth, pictureHeight);
        }
    }

    /// <summary>The widest band a card leaves between its picture and its caption before they close up.</summary>
    private const float MaxCardBand = 30f;

    /// <summary>The gap between a closed-up card's picture and its caption.</summary>
    private const float CardCaptionGap = 8f;

    private static void buildPlayCards(Runtime runtime, GameObject view, GameObject controllerObject, KTScreenLayout layout)
    {
        var play = KTMenuKit.label(runtime, "LabelPlay", view, "CHOOSE YOUR RUNNERS AND PLAY", 32f, KTMenuKit.gold, TextAlignX.Center).at(680, 206, 1180, 44);
        layout.place(play.GameObject, 600, 466, 650, 44);
        var cards = new List<GameObject>();
        for (int i = 0; i < playButtons.Length; i++)
        {
            var (buttonName, caption) = playButtons[i];
            var family = KTRunnerCatalogue.byMenuButton(buttonName)!;
            var at = playCardRect(i, playButtons.Length);
            var card = KTMenuKit.button(runtime, buttonName, view, caption, 36f, KTMenuKit.feltLight).at(at.X, at.Y, at.Width, at.Height);
            if (card.TargetGraphic is Image frame)
            {
                frame.OutlineColor = KTMenuKit.gold;
                frame.OutlineWidth = 4f;
            }

            var text = card.GameObject.FindChild("Text")!.GetComponent<Text>()!;
            text.Color = KTMenuKit.gold;
            text.Content = "PLAY " + caption;
            text.BestFit = true;

            // The card shows the family's real runners, running on a stage of their own away from the menu.
            // The runners' gait reads as smooth at half the frame rate in a picture this size: it is drawn 30 times a second.
            var picture = Texture2D.RenderTarget("runnerCard_" + family.key, (int)CardPictureWidth, (int)CardPictureHeight);
            picture.RefreshRate = CardPictureRate;
            RunnerStage.build(runtime, "RunnerCardStage_" + i, family.key, CardLayerBase + i, new Vector3(i * 200f, -500f, 0f), picture, 3, 1);
            runtime.Create("ImageRunners", card.GameObject, o => o.AddComponent<RectTransform>())
                .AddComponent<RawImage>(im =>
                {
                    im.Texture = picture;
                    im.RaycastTarget = false;
                });
            card.route(controllerObject);
            placeCard(card.GameObject, at);
            cards.Add(card.GameObject);
        }

        layout.changed += compact =>
        {
            for (int i = 0; i < cards.Count; i++)
            {
                placeCard(cards[i], playCardRect(i, cards.Count, compact ? compactPlayCardArea : playCardArea));
            }
        };
    }
}
