using DerbyNight.Engine.Input;
using DerbyNight.Engine.Scenes;
using DerbyNight.Game.art;
using DerbyNight.Game.menus;
using DerbyNight.Game.scenes;

namespace DerbyNight.Game.Tests.Menus;

/// <summary>The sound switch and the music across scenes, and the splash shown once per run.</summary>
[Collection(MenuCollection.Name)]
public sealed class SoundAndSplashTests
{
    private static MenuTestGame Game()
    {
        var game = new MenuTestGame();
        game.Runtime.Scenes.Register(SplashScene.definition);
        game.Runtime.Scenes.Register(new SceneDefinition("GameMainMenu", rt => GameScenes.addToEveryScene(rt)));
        game.Runtime.Scenes.Register(new SceneDefinition("Other", rt => GameScenes.addToEveryScene(rt)));
        return game;
    }

    [Fact]
    public void M_turns_all_sound_off_and_on_across_scenes_and_keeps_the_volumes_and_the_choice()
    {
        using var game = Game();
        game.Runtime.Preferences.SetFloat(KTGameSettings.musicVolumeKey, 0.6f);
        game.Runtime.Start("GameMainMenu");
        game.Frames(2);
        var control = KTSoundControl.of(game.Runtime)!;
        Assert.NotNull(control.music);
        Assert.True(control.music!.IsMusic && control.music.Loop);
        Assert.Equal(0.6f, game.Runtime.Audio.MusicVolume, 3);

        game.Input.TapKey(Key.M);
        game.Frames(2);
        Assert.True(KTSoundControl.isMuted(game.Runtime));
        Assert.Equal(0f, game.Runtime.Audio.MusicVolume);
        Assert.Equal(0f, game.Runtime.Audio.EffectsVolume);
        Assert.Equal(0.6f, KTGameSettings.load(game.Runtime.Preferences).musicVolume, 3);

        // Another scene applies the stored settings: still silent, and the same control plays on.
        game.Runtime.Scenes.LoadScene("Other");
        game.Frames(3);
        Assert.Same(control, KTSoundControl.of(game.Runtime));
        Assert.Equal(0f, game.Runtime.Audio.MusicVolume);

        game.Input.TapKey(Key.M);
        game.Frames(2);
        Assert.False(KTSoundControl.isMuted(game.Runtime));
        Assert.Equal(0.6f, game.Runtime.Audio.MusicVolume, 3);
        Assert.Equal(1f, game.Runtime.Audio.EffectsVolume, 3);
    }

    [Fact]
    public void The_splash_shows_once_a_run_and_a_return_to_the_first_scene_opens_the_menu_at_once()
    {
        using var game = Game();
        game.Runtime.Start(SplashScene.name);
        game.Frames(50);
        Assert.Equal(SplashScene.name, game.Runtime.Scenes.ActiveSceneName);
        game.Frames(60);
        Assert.Equal("GameMainMenu", game.Runtime.Scenes.ActiveSceneName);

        game.Runtime.Scenes.LoadScene(0);
        game.Frames(3);
        Assert.Equal("GameMainMenu", game.Runtime.Scenes.ActiveSceneName);
    }

    [Fact]
    public void The_music_is_a_seamless_loop_of_sixteen_bars_with_room_to_spare()
    {
        var clip = MusicTrack.make();
        var samples = clip.Samples!;
        Assert.InRange(clip.Length, MusicTrack.loopSeconds - 0.01f, MusicTrack.loopSeconds + 0.01f);
        int peak = samples.Max(s => Math.Abs((int)s));
        Assert.InRange(peak, short.MaxValue / 2, (int)(short.MaxValue * 0.65));

        // Never silent for long: every bar carries sound.
        int bar = samples.Length / 16;
        for (int b = 0; b < 16; b++)
        {
            double rms = Math.Sqrt(samples.Skip(b * bar).Take(bar).Average(s => (double)s * s));
            Assert.True(rms > 600, $"bar {b + 1} is nearly silent (rms {rms:0})");
        }

        // The seam: the last sample leads into the first as any two neighbours do.
        int jump = Math.Abs(samples[^1] - samples[0]);
        int typical = (int)Enumerable.Range(1, samples.Length - 1).Select(i => Math.Abs(samples[i] - samples[i - 1])).OrderBy(d => d).ElementAt((samples.Length * 99) / 100);
        Assert.True(jump <= typical, $"the loop jumps by {jump} at its seam (99 % of steps are below {typical})");
    }
}
