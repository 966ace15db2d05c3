using System.Numerics;
using DerbyNight.Engine;
using DerbyNight.Engine.Storage;
using DerbyNight.Engine.UI;
using DerbyNight.Game.ads;
using DerbyNight.Game.core;
using DerbyNight.Game.menus;
using DerbyNight.Game.multiplayer.lobby;
using DerbyNight.Game.online;
using DerbyNight.Game.scenes;
using DerbyNight.Game.Tests.Menus;
using Xunit.Abstractions;

namespace DerbyNight.Game.Tests.Layout;

/// <summary>
/// Every screen at every offered interface scale in every offered window size, the smallest and largest
/// windows and a few other shapes: each control stays on the screen and reachable, each label readable.
/// </summary>
public sealed class LayoutWalkTests(ITestOutputHelper output)
{
    public static readonly Vector2[] windows =
    [
        .. KTGameSettings.windowSizes.Select(s => s.Split(" x ")).Select(p => new Vector2(float.Parse(p[0]), float.Parse(p[1]))),
        new(1024, 576), new(3840, 2160), new(1366, 768), new(1024, 768), new(1280, 1024), new(2560, 1080), new(3440, 1440),
    ];

    public static TheoryData<string> screens => new(Screens.Keys);

    /// <summary>The screens a player can reach, each opened as the player would open it.</summary>
    private static readonly Dictionary<string, (string scene, string? nickname, Action<Runtime> open)> Screens = new()
    {
        ["splash"] = (SplashScene.name, "Ann", _ => { }),
        ["menu"] = (GameMainMenuScene.name, "Ann", _ => { }),
        ["start-up ad"] = (GameMainMenuScene.name, "Ann", _ => { }),
        ["nickname"] = (GameMainMenuScene.name, null, _ => { }),
        ["nickname taken"] = (GameMainMenuScene.name, null, r => r.FindIncludingInactive("ChildMessageInGetNickName")!.SetActive(true)),
        ["no connection"] = (GameMainMenuScene.name, null, r => r.FindIncludingInactive("PanelInternetError")!.SetActive(true)),
        ["settings"] = (GameMainMenuScene.name, "Ann", r => r.Find("MainMenuController")!.SendMessage("gotButtonClick", r.Find("ButtonSettings")!)),
        ["guide"] = (GameMainMenuScene.name, "Ann", r => r.Find("MainMenuController")!.SendMessage("gotButtonClick", r.Find("ButtonGuide")!)),
        ["rewarded video"] = (GameMainMenuScene.name, "Ann", r => AdsManager.instance(r)!.ShowAlternativeNetworkRewarded()),
        ["ranking"] = (ShowRankingScene.name, "Ann", _ => { }),
        ["table"] = (SinglePlayerRaceScene.Name, "Ann", _ => { }),
        ["match result"] = (GameMainMenuScene.name, "Ann", ShowMatchResult),
        ["menu without a nickname"] = (GameMainMenuScene.name, "", _ => { }),
        ["score notice"] = (GameMainMenuScene.name, "Ann", ShowScoreNotice),
        ["lobby"] = (MultiplayerMainMenuScene.name, "Ann", _ => { }),
        ["multiplayer table"] = (MultiplayerTableScene.sceneNameOf(RunnerToExecuteInScene.horse), "Ann", _ => { }),
        ["multiplayer table, five seated, chat open"] = (MultiplayerTableScene.sceneNameOf(RunnerToExecuteInScene.horse), "Ann", SeatFiveAndOpenTheChat),
        ["paddock"] = (AvatarRoomScene.Name, "Ann", _ => { }),
    };

    /// <summary>From the menu to the table, where the match is lost: the ad wiring adds its video button to the window.</summary>
    private static void ShowMatchResult(Runtime runtime)
    {
        runtime.Scenes.LoadScene(SinglePlayerRaceScene.Name);
        for (int i = 0; i < 5; i++)
        {
            runtime.RunFrame(0.02f);
        }

        runtime.FindIncludingInactive("WindowMatchResult")!.SetActive(true);
        Assert.NotNull(runtime.Find(KTAdsSceneWiring.watchVideoButton));
    }

    private static void SeatFiveAndOpenTheChat(Runtime runtime)
    {
        for (int seat = 1; seat <= 5; seat++)
        {
            runtime.FindIncludingInactive("PanelSeat_" + seat)!.SetActive(true);
        }

        runtime.Find(KTChatView.toggleName)!.SendMessage("gotHideShowContailnerButton", runtime.Find(KTChatView.toggleName)!);
        Assert.True(runtime.Find("ChatComplete")!.FindChild(KTChatView.windowName)!.ActiveSelf, "the chat window opens");
    }

    private static void ShowScoreNotice(Runtime runtime)
    {
        KTScoreOutbox.of(runtime).add(KTScoreController.PostScoreScript, [new("name", "Ann"), new("score", "5")]);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (runtime.Find("TextScoreNotice") == null)
        {
            Assert.True(watch.Elapsed.TotalSeconds < 20, "the notice never showed");
            runtime.RunFrame(0.02f);
            Thread.Sleep(2);
        }
    }

    [Theory]
    [MemberData(nameof(screens))]
    public async Task Every_control_fits_at_every_scale_and_window(string screen)
    {
        var (scene, nickname, open) = Screens[screen];
        var prefs = new MemoryPreferenceStore();
        if (nickname != null)
        {
            prefs.SetString(KTPrefKeys.PlayerNickName, nickname);
            prefs.SetInt("once", 1);
        }

        await using var game = new OfflineGame(prefs, new Vector2(1920, 1080), new BoldFontMeasurer());
        var runtime = game.Runtime;
        runtime.Start(scene);
        // The start-up ad closes itself after three seconds; the walk looks at the screen after it, except where the ad is the point.
        int frames = screen == "start-up ad" ? 5 : screen == "splash" ? 10 : 170;
        for (int i = 0; i < frames; i++)
        {
            runtime.RunFrame(0.02f);
        }

        open(runtime);
        runtime.RunFrame(0.02f);

        var faults = new List<string>();
        foreach (var window in windows)
        {
            foreach (float scale in KTGameSettings.uiScales)
            {
                foreach (var fault in LayoutInspector.Inspect(runtime, game.Device, window, scale))
                {
                    faults.Add($"{window.X}x{window.Y} at {scale * 100:0} %: {fault}");
                }
            }
        }

        foreach (var fault in faults.Take(60))
        {
            output.WriteLine(fault);
        }

        Assert.True(faults.Count == 0, $"{faults.Count} faults on the {screen} screen, first: {faults.FirstOrDefault()}");
    }

    [Theory]
    [InlineData(SplashScene.name, "PanelFrame")]
    [InlineData(GameMainMenuScene.name, "PanelMainMenu")]
    [InlineData(ShowRankingScene.name, "PanelFrame")]
    [InlineData(MultiplayerMainMenuScene.name, "PanelFrame")]
    public async Task A_screen_laid_out_for_the_reference_shape_sits_in_the_middle_of_any_window(string scene, string frameName)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetString(KTPrefKeys.PlayerNickName, "Ann");
        await using var game = new OfflineGame(prefs, new Vector2(1920, 1080));
        game.Runtime.Start(scene);
        game.Frames(3);
        var frame = game.Runtime.Find(frameName)!;
        foreach (var window in windows)
        {
            foreach (float scale in KTGameSettings.uiScales)
            {
                game.Device.ScreenSize = window;
                game.Runtime.Ui.UiScale = scale;
                game.Runtime.RunFrame(0f);
                game.Runtime.Ui.UpdateLayout();
                var r = game.Runtime.Ui.ScreenRectOf(frame);

                // A page taller than the window (a larger scale) starts at the top and scrolls.
                bool centredDown = MathF.Abs(r.Y - (window.Y - r.Bottom)) < 1f || (r.Height > window.Y && MathF.Abs(r.Y) < 1f);
                Assert.True(MathF.Abs(r.X - (window.X - r.Right)) < 1f && centredDown, $"{frameName} at {r} in {window} at {scale}");
            }
        }
    }
}
