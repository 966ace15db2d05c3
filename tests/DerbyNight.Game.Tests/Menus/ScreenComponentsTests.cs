using System.Numerics;
using DerbyNight.Engine.Audio;
using DerbyNight.Engine.Input;
using DerbyNight.Engine.Physics;
using DerbyNight.Engine.Platform;
using DerbyNight.Engine.Rendering;
using DerbyNight.Engine.Scenes;
using DerbyNight.Engine.Storage;
using DerbyNight.Engine.UI;
using DerbyNight.Game.core;
using DerbyNight.Game.menus;

namespace DerbyNight.Game.Tests.Menus;

public sealed class ScreenComponentsTests : IDisposable
{
    /// <summary>
    /// The random part gives each test its own folder, as xUnit builds a new instance for every
    /// test.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "dn-shots-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void The_font_setter_reaches_inactive_texts_but_leaves_input_fields_alone()
    {
        var font = new FontAsset("menu", "menu.ttf");
        using var game = Scene(rt =>
        {
            // The setter is added before the labels exist, so it has to look for them when the
            // scene runs, not when it is attached.
            var root = rt.Create("PanelRoot", null, o => o.AddComponent<RectTransform>());
            root.AddComponent<KTSetFont>(f => f._font = font);
            rt.Create("LabelA", root, o => o.AddComponent<Text>());
            var hidden = rt.Create("PanelHidden", root, o => o.AddComponent<RectTransform>());
            rt.Create("LabelB", hidden, o => o.AddComponent<Text>());
            hidden.SetActive(false);
            // This is a plain Text like LabelA, so its name is the only thing that can exempt it
            // from the new font.
            rt.Create("NickINPUTField", root, o => o.AddComponent<Text>());
        });

        Assert.Same(font, game.Object("LabelA").GetComponent<Text>()!.Font);
        Assert.Same(font, game.Object("LabelB").GetComponent<Text>()!.Font);
        Assert.Null(game.Object("NickINPUTField").GetComponent<Text>()!.Font);
    }

    [Fact]
    public void Two_presses_of_the_container_button_hide_and_show_the_container_swapping_pictures()
    {
        var open = new Sprite("Windowed", new Texture2D("Windowed", 1, 1, new byte[4]));
        var closed = new Sprite("Closed", new Texture2D("Closed", 1, 1, new byte[4]));
        using var game = Scene(rt =>
        {
            var container = rt.Create("PanelContainer", null, o => o.AddComponent<RectTransform>());
            var button = rt.Create("ButtonContainer", null, o => o.AddComponent<RectTransform>());
            var image = button.AddComponent<Image>(i => i.Sprite = open);
            button.AddComponent<KTDrawContainerControl>(c =>
            {
                c.imageHideContainer = image;
                c.spriteHide = open;
                c.spriteView = closed;
                c.containerToHide = container;
            });
        });

        var control = game.Object("ButtonContainer");
        // The message is matched by text, so it must keep the exact spelling of the receiving
        // method; the compiler does not check it.
        control.SendMessage("gotHideShowContailnerButton", control);
        Assert.False(game.Shown("PanelContainer"));
        // While the container is hidden the button carries spriteView, the picture for bringing it
        // back; the second press restores spriteHide.
        Assert.Same(closed, control.GetComponent<Image>()!.Sprite);
        control.SendMessage("gotHideShowContailnerButton", control);
        Assert.True(game.Shown("PanelContainer"));
        Assert.Same(open, control.GetComponent<Image>()!.Sprite);
    }

    [Fact]
    public void J_releases_save_pictures_named_after_screen_scene_and_counter()
    {
        var device = new RecordingDevice();
        using var game = Scene(rt => DeveloperTools(rt).Create("Shooter", null, o => o.AddComponent<KTGetScreenShoot>()), device, "GameMainMenu");
        for (int i = 0; i < 3; i++)
        {
            game.Input.TapKey(Key.J);
            game.Frames(3);
        }

        Assert.Equal(
            ["_Screenshot_1280_720__GameMainMenu_0.png", "_Screenshot_1280_720__GameMainMenu_1.png", "_Screenshot_1280_720__GameMainMenu_2.png"],
            device.Shots.Select(s => Path.GetFileName(s.Path)));
    }

    [Fact]
    public void F_saves_one_picture_at_twice_the_resolution_numbered_on_from_the_last_run_and_I_to_O_records_a_sequence()
    {
        var device = new RecordingDevice();
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt("ImageName", 41);
        using var game = Scene(rt => DeveloperTools(rt).Create("Recorder", null, o => o.AddComponent<ScreenShotScript>()), device, prefs: prefs);

        game.Input.TapKey(Key.F);
        game.Frames(3);
        Assert.Equal(("Image 42.png", 2), (Path.GetFileName(device.Shots.Single().Path), device.Shots[0].Scale));
        Assert.Equal(42, prefs.GetInt("ImageName"));

        game.Input.TapKey(Key.I);
        game.Frames(1);
        int before = device.Shots.Count;
        game.Frames(50);
        int recorded = device.Shots.Count - before;
        Assert.InRange(recorded, 11, 13);
        game.Input.TapKey(Key.O);
        game.Frames(3);
        int stopped = device.Shots.Count;
        game.Frames(50);
        Assert.Equal(stopped, device.Shots.Count);
    }

    [Fact]
    public void The_listed_objects_are_switched_off_at_the_first_frame()
    {
        using var game = Scene(rt =>
        {
            var pad = rt.Create("PanelTouchPad", null, o => o.AddComponent<RectTransform>());
            var keep = rt.Create("PanelKeep", null, o => o.AddComponent<RectTransform>());
            rt.Create("Player", null, o => o.AddComponent<KTCustomPlayerController>(c => c.toDeleteOnMobile = [pad]));
        });

        // No further frames are needed, since the two run by Scene cover the component's start.
        Assert.False(game.Shown("PanelTouchPad"));
        Assert.True(game.Shown("PanelKeep"));
    }

    /// <summary>
    /// Two walkers drop onto one floor at the same moment. An obstacle must still give a single
    /// voice, so the second hit may not add another; an untagged floor gives none.
    /// </summary>
    [Theory]
    [InlineData("Obstacle", 1)]
    [InlineData("Untagged", 0)]
    public void Only_an_obstacle_bumps_and_a_playing_bump_is_not_restarted(string tag, int voices)
    {
        // One second of silence: 44100 samples at 44100 per second. The voice is counted after
        // 1.24 seconds of game time, so a bump must still be playing then to be seen.
        var bump = new AudioClip("GruntObstacoleHit", new short[44100], 44100);
        using var game = Scene(rt =>
        {
            rt.Create("GruntObstacoleHit", null, o => o.AddComponent<AudioSource>(a => a.Clip = bump));
            rt.Create("Floor", null, o =>
            {
                o.Tag = tag;
                o.AddComponent<BoxCollider>(b => b.Size = new Vector3(20, 1, 20));
            });
            foreach (float x in new[] { -2f, 2f })
            {
                rt.Create("Walker", null, o =>
                {
                    // The floor's top is at 0.5 and the sphere's radius is 0.5, so a walker falls
                    // one unit, from 2 to 1, before it touches.
                    o.Position = new Vector3(x, 2f, 0f);
                    o.AddComponent<SphereCollider>(s => s.Radius = 0.5f);
                    o.AddComponent<Rigidbody>();
                    o.AddComponent<OnPlayerAudioController>();
                });
            }
        });

        game.Frames(60);
        Assert.Equal(voices, game.Runtime.Audio.ActiveVoiceCount);
    }

    private static Engine.Runtime DeveloperTools(Engine.Runtime runtime)
    {
        KTStaticVariable.Of(runtime).developerTools = true;
        return runtime;
    }

    private MenuTestGame Scene(Action<Engine.Runtime> build, IDevice? device = null, string name = "Test", IPreferenceStore? prefs = null)
    {
        var game = new MenuTestGame(prefs, device, settings: new Dictionary<string, string> { [KTScreenshotFolder.folderSetting] = folder }).WithScenes(new SceneDefinition(name, build));
        game.Runtime.Start(name);
        game.Frames(2);
        return game;
    }

    private sealed class RecordingDevice : IDevice
    {
        public List<(string Path, int Scale)> Shots { get; } = new();

        public Vector2 ScreenSize => new(1280, 720);

        public DevicePlatform Platform => DevicePlatform.Headless;

        public bool KeepScreenAwake { get; set; }

        public bool QuitRequested { get; private set; }

        public void OpenUrl(string url)
        {
        }

        public void Quit() => QuitRequested = true;

        public void CaptureScreenshot(string path, int scale = 1) => Shots.Add((path, scale));

        public void RequestDisplay(DisplayMode mode)
        {
        }
    }
}
