using System.Numerics;
using DerbyNight.Engine;
using DerbyNight.Engine.Input;
using DerbyNight.Engine.Logging;
using DerbyNight.Engine.Platform;
using DerbyNight.Engine.Storage;
using DerbyNight.Game.core;
using DerbyNight.Game.platform;
using DerbyNight.Game.scenes;
using DerbyNight.Multiplayer.Client;

namespace DerbyNight.Game.Tests.Menus;

/// <summary>The developer screenshot keys work in every scene of the game.</summary>
[Collection(MenuCollection.Name)]
public sealed class ScreenshotToolsTests
{
    public static TheoryData<string> scenes => new(GameScenes.sceneList.Select(s => s().Name));

    [Theory]
    [MemberData(nameof(scenes))]
    public async Task J_and_F_save_pictures_in_every_scene(string scene)
    {
        var shots = new List<string>();
        var input = new SimulatedInput();
        var prefs = new MemoryPreferenceStore();
        prefs.SetString(KTPrefKeys.PlayerNickName, "Ann");
        KTStaticVariable.globalPhpScriptsPrefixPath = MenuTestGame.DeadScriptsPrefix();
        using var runtime = new Runtime(new RuntimeOptions
        {
            Input = input, Preferences = prefs, Log = new EngineLog { EchoToConsole = false },
            Device = new HeadlessDevice(new Vector2(1280, 720), line => shots.Add(line)),
        });
        // Not connected: the multiplayer scenes open as they do when the service cannot be reached.
        await using var client = new MultiplayerClient(new MultiplayerClientOptions { ServiceAddress = new Uri(MenuTestGame.DeadScriptsPrefix()) });
        using var service = new MultiplayerService(runtime, client);
        GameScenes.RegisterAll(runtime);
        runtime.Start(scene);
        for (int i = 0; i < 5; i++)
        {
            runtime.RunFrame(0.02f);
        }

        input.TapKey(Key.J);
        input.TapKey(Key.F);
        for (int i = 0; i < 6; i++)
        {
            runtime.RunFrame(0.02f);
        }

        Assert.Contains(shots, s => s.Contains($"_Screenshot_1280_720__{scene}_0.png", StringComparison.Ordinal));
        Assert.Contains(shots, s => s.Contains("Image 1.png", StringComparison.Ordinal));
        KTStaticVariable.ResetForTests();
    }
}
