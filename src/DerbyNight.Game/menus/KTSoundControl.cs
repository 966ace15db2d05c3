using DerbyNight.Engine;
using DerbyNight.Engine.Audio;
using DerbyNight.Engine.Input;
using DerbyNight.Engine.Scenes;
using DerbyNight.Engine.UI;
using DerbyNight.Game.art;

namespace DerbyNight.Game.menus;

/// <summary>
/// The game's sound across scenes: the music (<see cref="MusicTrack"/>) plays on the music volume from the
/// first scene on without restarting at each scene, and the M key or a SOUND button turns all sound off
/// and on again. The choice is kept in the profile and the volumes of SETTINGS stay as they are.
/// </summary>
public sealed class KTSoundControl : Component
{
    public const string ObjectName = "SoundControl";

    public const string mutedKey = "settings.muted";

    /// <summary>Volume of the music source, under the player's music volume.</summary>
    public const float MusicLevel = 0.55f;

    public AudioSource? music;

    /// <summary>The control of a runtime, made on first use and kept across scene loads.</summary>
    public static KTSoundControl ensure(Runtime rt)
    {
        if (of(rt) is { } made)
        {
            return made;
        }

        var go = rt.Create(ObjectName);
        rt.Scenes.KeepAcrossLoads(go);
        var source = go.AddComponent<AudioSource>(s =>
        {
            s.IsMusic = true;
            s.Loop = true;
            s.Volume = MusicLevel;

            // The track is made on first load; a run without a window has no sound to make it for.
            s.Clip = rt.Device.Platform == Engine.Platform.DevicePlatform.Headless ? null : rt.Resources.Load<AudioClip>(MusicTrack.name);
        });
        return go.AddComponent<KTSoundControl>(c => c.music = source);
    }

    public static KTSoundControl? of(Runtime rt) => rt.Scenes.PersistentRoots.FirstOrDefault(r => r.Name == ObjectName && !r.IsDestroyed)?.GetComponent<KTSoundControl>();

    public static bool isMuted(Runtime rt) => rt.Preferences.GetInt(mutedKey) == 1;

    /// <summary>The caption of a SOUND button for the current state.</summary>
    public static string caption(Runtime rt) => isMuted(rt) ? "SOUND OFF [M]" : "SOUND ON [M]";

    protected override void OnFirstFrame()
    {
        if (music is { Clip: not null, IsPlaying: false })
        {
            music.Play();
        }
    }

    protected override void OnFrame()
    {
        if (Runtime.Input.GetKeyDown(Key.M) && Runtime.Ui.FocusedField == null)
        {
            toggleMute();
        }
    }

    /// <summary>All sound off, or back on at the player's volumes.</summary>
    public void toggleMute()
    {
        Runtime.Preferences.SetInt(mutedKey, isMuted(Runtime) ? 0 : 1);
        KTGameSettings.load(Runtime.Preferences).apply(Runtime);
    }

    /// <summary>Makes a button into a SOUND switch: its click toggles the sound and its caption follows the state.</summary>
    public static void wire(Button button)
    {
        var rt = button.GameObject.Runtime;
        button.OnClick.AddListener(() => ensure(rt).toggleMute());
        button.GameObject.AddComponent<KTSoundButtonCaption>();
    }
}

/// <summary>Keeps a SOUND button's caption on the current state.</summary>
public sealed class KTSoundButtonCaption : Component
{
    protected override void OnFrame()
    {
        if (GameObject.GetComponentInChildren<Text>() is { } text)
        {
            text.Content = KTSoundControl.caption(Runtime);
        }
    }
}
