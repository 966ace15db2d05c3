using System.Numerics;
using DerbyNight.Engine.Input;
using DerbyNight.Engine.Storage;
using DerbyNight.Game.core;
using DerbyNight.Game.scenes;

namespace DerbyNight.Game.Tests.Menus;

/// <summary>The developer screenshot keys are off for players, and work in every scene once the developer setting is on.</summary>
public sealed class ScreenshotToolsTests
{
    public static TheoryData<string> scenes => new(GameScenes.sceneList.Select(s => s().Name));

    [Theory]
    [MemberData(nameof(scenes))]
    public async Task J_and_F_save_pictures_in_every_scene_only_with_the_developer_setting(string scene)
    {
        var shots = new List<string>();
        var prefs = new MemoryPreferenceStore();
        prefs.SetString(KTPrefKeys.PlayerNickName, "Ann");
        await using var game = new OfflineGame(prefs, new Vector2(1280, 720), deviceLog: shots.Add);
        game.Runtime.Start(scene);
        game.Frames(5);
        game.Input.TapKey(Key.J);
        game.Input.TapKey(Key.F);
        game.Frames(6);
        Assert.Empty(shots);

        // The same keys, the same frames, with the setting on.
        KTStaticVariable.Of(game.Runtime).developerTools = true;
        game.Input.TapKey(Key.J);
        game.Input.TapKey(Key.F);
        game.Frames(6);

        Assert.Contains(shots, s => s.Contains($"_Screenshot_1280_720__{scene}_0.png", StringComparison.Ordinal));
        Assert.Contains(shots, s => s.Contains("Image 1.png", StringComparison.Ordinal));
    }
}
