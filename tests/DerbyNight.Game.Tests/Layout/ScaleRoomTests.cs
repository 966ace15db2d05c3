using System.Numerics;
using DerbyNight.Engine;
using DerbyNight.Engine.Input;
using DerbyNight.Engine.Storage;
using DerbyNight.Engine.UI;
using DerbyNight.Game.core;
using DerbyNight.Game.menus;
using DerbyNight.Game.scenes;
using DerbyNight.Game.table;
using DerbyNight.Game.Tests.Menus;

namespace DerbyNight.Game.Tests.Layout;

/// <summary>
/// The interface scales above 100 %: on every window of the reference shape each screen draws at the scale
/// the player chose, its text grows with it, and a page taller than the room scrolls by wheel, keys and bar.
/// </summary>
[Collection(MenuCollection.Name)]
public sealed class ScaleRoomTests
{
    /// <summary>The shared table of the horses, opened offline.</summary>
    private const string SharedTable = "shared table";

    private static readonly Vector2[] Windows = [new(1024, 576), new(1280, 720), new(1920, 1080), new(2560, 1440)];

    private static async Task<OfflineGame> Open(string scene, Vector2 window)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetString(KTPrefKeys.PlayerNickName, "Ann");
        prefs.SetInt("once", 1);
        var game = new OfflineGame(prefs, window, new BoldFontMeasurer());
        game.Runtime.Start(scene == SharedTable ? MultiplayerTableScene.sceneNameOf(RunnerToExecuteInScene.horse) : scene);
        game.Frames(170);
        await Task.CompletedTask;
        return game;
    }

    private static Text Label(Runtime runtime, string path)
    {
        var names = path.Split('/');
        var found = runtime.Find(names[0])!;
        foreach (var name in names.Skip(1))
        {
            found = found.FindChild(name)!;
        }

        return found.GetComponent<Text>()!;
    }

    private static float Pixels(Text text) => text.DrawnFontSize * UiSystem.FindRootCanvas(text.GameObject)!.ScaleFactor;

    private static void Show(OfflineGame game, float scale)
    {
        game.Runtime.Ui.UiScale = scale;
        game.Runtime.RunFrame(0f);
        game.Runtime.RunFrame(0f);
        game.Runtime.Ui.UpdateLayout();
        game.Runtime.BuildRenderFrame();
    }

    /// <summary>Each screen's canvas, and a running label on it (some fit their box, so they may grow less than the scale).</summary>
    [Theory]
    [InlineData(GameMainMenuScene.name, "CanvasMainMenu", "LabelPlay", 1.0f)]
    [InlineData(ShowRankingScene.name, "CanvasRanking", "LabelHint", 1.0f)]
    [InlineData(MultiplayerMainMenuScene.name, "CanvasMultiplayerMainMenu", "LabelWelcome", 1.0f)]
    [InlineData(SinglePlayerRaceScene.Name, "HudCanvas", "TextMyCash", 1.0f)]
    [InlineData(SinglePlayerRaceScene.Name, "HudCanvas", "ButtonStartrace/Text", 0.6f)]
    [InlineData(SinglePlayerRaceScene.Name, "RaceNightCanvas", "LabelRaceHistory", 1.0f)]
    [InlineData(SharedTable, "HudCanvas", "TextMyCash", 1.0f)]
    [InlineData(SharedTable, "RaceNightCanvas", "LabelRaceHistory", 1.0f)]
    [InlineData(SharedTable, "SharedTableCanvas", "ButtonSTART_RACE/Text", 0.6f)]
    [InlineData(SharedTable, "ChatCanvas", "", 0f)]
    public async Task A_larger_scale_applies_as_chosen_and_the_text_grows(string scene, string canvasName, string label, float share)
    {
        foreach (var window in Windows)
        {
            await using var game = await Open(scene, window);
            Show(game, 1f);
            // A canvas with no running text shown (the closed chat) is checked for its scale alone.
            var text = label.Length > 0 ? Label(game.Runtime, label) : null;
            float atFull = text != null ? Pixels(text) : 0f;
            var canvas = game.Runtime.Find(canvasName)!.GetComponent<Canvas>()!;
            foreach (float scale in KTGameSettings.uiScales.Where(s => s > 1f))
            {
                Show(game, scale);
                Assert.False(canvas.ScaleClamped, $"{canvasName} at {scale} in {window} is drawn at {canvas.EffectiveUiScale}");
                Assert.True(canvas.EffectiveUiScale >= scale - 1e-3f, $"{canvasName} at {scale} in {window} is drawn at {canvas.EffectiveUiScale}");

                // As large as the chosen scale makes its size and never smaller than at 100 %; a caption that fits its text to its slot, at least a share of that size.
                if (text == null)
                {
                    continue;
                }

                float pixels = Pixels(text);
                float screenScale = canvas.ScaleFactor / canvas.EffectiveUiScale;
                float chosen = text.FontSize * screenScale * scale;
                Assert.True((share < 1f || pixels >= atFull - 0.01f) && pixels >= (chosen * share) - 0.01f, $"{label} at {scale} in {window}: {pixels:0.0} px, {atFull:0.0} px at 100 %, {chosen:0.0} px its size at the scale");
            }
        }
    }

    [Fact]
    public async Task A_page_taller_than_the_room_scrolls_by_keys_wheel_and_focus_and_its_bar_shows_only_then()
    {
        await using var game = await Open(GameMainMenuScene.name, new Vector2(1920, 1080));
        var runtime = game.Runtime;
        var bar = runtime.FindIncludingInactive("ScrollScreenBar")!;
        Show(game, 1f);
        Assert.False(bar.ActiveInHierarchy);
        var quit = runtime.Find("ButtonQuit")!;
        var hints = runtime.Find("LabelKeyHints")!;

        Show(game, 1.5f);
        Assert.True(bar.ActiveInHierarchy);
        float head = runtime.Ui.ScreenRectOf(quit).Y;
        Assert.True(runtime.Ui.ScreenRectOf(hints).Bottom > 1080f, "the foot of the page starts below the window");

        // End shows the foot of the page, Home its head again; Page Down and the wheel move down the page; the page follows the keyboard's focus.
        var steps = new (Action act, Func<bool> holds, string what)[]
        {
            (() => game.Input.TapKey(Key.End), () => runtime.Ui.ScreenRectOf(hints).Bottom <= 1080.5f, "End shows the foot"),
            (() => game.Input.TapKey(Key.Home), () => runtime.Ui.ScreenRectOf(quit).Y >= 0f && runtime.Ui.ScreenRectOf(hints).Bottom > 1080f, "Home shows the head"),
            (() => game.Input.TapKey(Key.PageDown), () => runtime.Ui.ScreenRectOf(quit).Y < 0f, "Page Down moves a room's height"),
            (() => game.Input.TapKey(Key.Home), () => runtime.Ui.ScreenRectOf(quit).Y >= 0f, "Home again"),
            (() => game.Input.Scroll(new Vector2(960, 900), -3f), () => runtime.Ui.ScreenRectOf(quit).Y < head - 100f, "the wheel scrolls down"),
            (() => game.Input.Scroll(new Vector2(1000, 1060), 5f), () => MathF.Abs(runtime.Ui.ScreenRectOf(quit).Y - head) < 0.5f, "the wheel over a gap between controls scrolls back up"),
            (() => runtime.Ui.FocusControl(runtime.Find("ButtonSound")!.GetComponent<Button>()), () => runtime.Ui.ScreenRectOf(runtime.Find("ButtonSound")!).Bottom <= 1080f, "the page follows the focus down"),
            (() => runtime.Ui.FocusControl(quit.GetComponent<Button>()), () => runtime.Ui.ScreenRectOf(quit).Y >= 0f, "and up"),
        };
        foreach (var (act, holds, what) in steps)
        {
            act();
            game.Frames(3);
            runtime.Ui.UpdateLayout();
            Assert.True(holds(), what);
        }

        // Back at 100 % the page is the full frame again, in the middle, with no bar.
        Show(game, 1f);
        game.Frames(2);
        var frame = runtime.Ui.ScreenRectOf(runtime.Find("PanelMainMenu")!);
        Assert.Equal(new Vector2(0, 0), new Vector2(MathF.Round(frame.X), MathF.Round(frame.Y)));
        Assert.False(bar.ActiveInHierarchy);
    }

    [Fact]
    public async Task At_a_larger_scale_the_table_view_steps_back_so_the_bars_leave_the_track_and_board_in_sight()
    {
        await using var game = await Open(SinglePlayerRaceScene.Name, new Vector2(1920, 1080));
        var camera = game.Runtime.Find("CameraGame")!.GetComponent<KTCameraFollowMouse>()!;
        Show(game, 1f);
        game.Frames(2);
        float full = camera.currentCameraSizeDefault;
        Show(game, 1.5f);
        game.Frames(2);
        Assert.True(camera.currentCameraSizeDefault > full * 1.2f, $"{camera.currentCameraSizeDefault} against {full}");
        Show(game, 1f);
        game.Frames(2);
        Assert.Equal(full, camera.currentCameraSizeDefault, 3);
    }
}
