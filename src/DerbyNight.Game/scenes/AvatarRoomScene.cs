using System.Numerics;
using DerbyNight.Engine;
using DerbyNight.Engine.Animation;
using DerbyNight.Engine.Audio;
using DerbyNight.Engine.Physics;
using DerbyNight.Engine.Rendering;
using DerbyNight.Engine.Scenes;
using DerbyNight.Engine.UI;
using DerbyNight.Game.art;
using DerbyNight.Game.menus;
using DerbyNight.Game.multiplayer.lobby;
using DerbyNight.Game.multiplayer.table;
using static DerbyNight.Game.art.ModelKit;

namespace DerbyNight.Game.scenes;

/// <summary>
/// The room scene "MultiplayerPaddock_O": a fenced paddock with hurdles and hay bales where every player of
/// the room walks, runs and jumps as a jockey avatar ("Player"), with the room's data, the speed read-out
/// and power bar, the chat, and a menu button that leaves the room. The "_O" marks a hurdle scene: the
/// characters may jump here.
/// </summary>
public static class AvatarRoomScene
{
    public const string Name = "MultiplayerPaddock_O";

    /// <summary>The networked avatar's template, as the room scene's controller names it.</summary>
    public const string playerTemplate = "Player";

    /// <summary>
    /// Distance from the centre to each fence line: the fences stand at -18 and 18 and are 36 long.
    /// The ground, fences and gate sign derive from it, but the sand ring, hurdles, bales and spawn
    /// point have fixed coordinates and must be checked by hand if it changes.
    /// </summary>
    public const float paddockHalfSize = 18f;

    /// <summary>
    /// Each read makes a new definition holding only the name and the delegate; no object is
    /// created until its Build is called.
    /// </summary>
    public static SceneDefinition definition => new(Name, build);

    public static void build(Runtime rt)
    {
        registerResources(rt);

        rt.AmbientColor = new Color(0.45f, 0.45f, 0.5f);
        var sun = rt.Create("Sun");
        sun.Rotation = MathUtil.LookRotation(Vector3.Normalize(new Vector3(0.4f, -1f, 0.6f)), Vector3.UnitY);
        sun.AddComponent<Light>(l => l.Intensity = 0.95f);

        buildPaddock(rt);

        var spawn = rt.Create("SpawnPoint");
        spawn.Position = new Vector3(0f, 0.05f, -6f);

        var camera = rt.Create("MainCamera");
        camera.Tag = Camera.MainCameraTag;
        camera.Position = new Vector3(0f, 3.2f, -12.5f);
        camera.Rotation = MathUtil.LookRotation(Vector3.Normalize(new Vector3(0f, -0.25f, 1f)), Vector3.UnitY);
        camera.AddComponent<Camera>(c =>
        {
            c.FieldOfView = 55f;
            c.BackgroundColor = Color.FromHex("#8CC3E8");
        });
        camera.AddComponent<KTAvatarFollowCamera>();

        rt.Create("GruntObstacoleHit").AddComponent<AudioSource>(a => a.Clip = rt.Resources.Load<AudioClip>(SoundBank.obstacleBump));

        rt.Create("ArrowKeysWalk").AddComponent<KTArrowKeysWalk>();
        var controller = rt.Create("MPInSceneController");
        controller.AddComponent<DerbyNight.Game.platform.NetworkedTemplates>(t => t.Names.Add(playerTemplate));
        controller.AddComponent<MPInSceneController>(c =>
        {
            c.playerTemplateName = playerTemplate;
            c.spawnPoint = spawn;
        });

        buildHud(rt, controller);
    }

    /// <summary>The avatar template and its sounds (once per runtime).</summary>
    public static void registerResources(Runtime rt)
    {
        // Resources outlive a scene load, so a second visit to the paddock finds both keys present
        // and registers nothing again.
        if (!rt.Resources.Has<AudioClip>(AvatarModels.breathClip))
        {
            rt.Resources.RegisterFactory(AvatarModels.breathClip, AvatarModels.makeBreathLoop);
        }

        if (!rt.Resources.Has<ObjectTemplate>(playerTemplate))
        {
            rt.Resources.Register(playerTemplate, new ObjectTemplate(playerTemplate, buildPlayer));
        }
    }

    /// <summary>
    /// The networked avatar: a jockey on the engine's character controller, moved by the third-person
    /// character from the player's input on its own copy, and following the state stream on the others.
    /// </summary>
    public static void buildPlayer(GameObject o)
    {
        var rt = o.Runtime;
        o.Tag = "PlayerMP";
        // Added first because the network controller at the end takes this view as its `pv` and is
        // then listed on it.
        var view = o.AddComponent<DerbyNight.Game.platform.NetworkedView>();
        o.AddComponent<CharacterController>(c =>
        {
            c.Radius = 0.32f;
            c.Height = 1.8f;
            // Half the height of 1.8, which puts the bottom of the controller at the object's
            // origin: the avatar's position is where its feet are.
            c.Center = new Vector3(0f, 0.9f, 0f);
            // Below the 0.6 height of the hurdles and the 1.0 of the bales, so neither can be
            // climbed as a step.
            c.StepOffset = 0.3f;
        });
        o.AddComponent<Animator>(a => a.Controller = AvatarModels.animatorController());
        AvatarModels.buildInfoHud(o);
        var breath = rt.Create("breatheRunnigAudio", o).AddComponent<AudioSource>(a =>
        {
            a.Clip = rt.Resources.Load<AudioClip>(AvatarModels.breathClip);
            a.Loop = true;
            a.PlayOnShown = true;
            // The loop starts as soon as the avatar is shown, but silently; the source is handed
            // to the character below, as `breatheRunnigAudio`.
            a.Volume = 0f;
        });
        o.AddComponent<KTAvatarOutfit>();
        var character = o.AddComponent<KTCustomThirdPersonCharacter>(c =>
        {
            c.isMultiplayer = true;
            c.isThePlayerInARaceScene = true;
            c.m_JumpPower = 7f;
            c.breatheRunnigAudio = breath;

            // Standing breath at a natural pitch; it fades out within a few seconds.
            c.breathePichData = new Vector4(0.8f, 0.9f, 1.05f, 0f);
        });
        var input = o.AddComponent<KTCustomThirdPersonUserControl>();
        var greeting = o.AddComponent<KTMultiplayerCharacterController>(c =>
        {
            c.canMove = false;
            c.SynchronizedMaxSpeed = AvatarModels.runSpeed;
            c.TurnSpeedModifier = 0.5f;
            c.SynchronizedTurnSpeed = 180f;
        });
        o.AddComponent<OnPlayerAudioController>();
        var network = o.AddComponent<KTNetworkControllerOnPlayer>(n =>
        {
            // These three drive the avatar from local input. The list holds references to them, so
            // they must be added before the network controller.
            n.ScriptsToDeleteOnNotMine = [input, character, greeting];
            n.pv = view;
        });
        // Once this list has an entry, the view streams only what is listed and no longer scans
        // the object for observers. Another state observer added to the avatar must be listed here
        // too, or its state is not sent.
        view.ObservedComponents.Add(network);
    }

    private static void buildPaddock(Runtime rt)
    {
        var grass = mat(Color.FromHex("#4E8A3A"), 0.05f);
        var sand = mat(Color.FromHex("#C9A56B"), 0.05f);
        var rail = mat(Theme.cream, 0.3f);
        var post = mat(Theme.darkWood, 0.2f);
        var hay = mat(Color.FromHex("#D9B44A"), 0.05f);
        var silk = mat(Theme.gold, 0.6f);

        var ground = rt.Create("Ground");
        ground.Position = new Vector3(0f, -0.5f, 0f);
        // 18 * 2 + 4 = 40 units a side, reaching 2 units past each fence. The grass below repeats
        // the size, so change both together.
        ground.AddComponent<BoxCollider>(b => b.Size = new Vector3(paddockHalfSize * 2f + 4f, 1f, paddockHalfSize * 2f + 4f));
        part(ground, "grass", Mesh.Cube, grass, Vector3.Zero, new Vector3(paddockHalfSize * 2f + 4f, 1f, paddockHalfSize * 2f + 4f));
        // Raised to 0.51 because the grass ends at 0.5 in the ground's own space; at the same
        // height the two surfaces would coincide.
        part(ground, "ring", Mesh.Cylinder, sand, new Vector3(0f, 0.51f, 0f), new Vector3(22f, 0.02f, 22f));

        // The fence: rails between posts on four sides, solid to the characters.
        foreach (var (name, center, size) in new[]
        {
            ("FenceNorth", new Vector3(0f, 0.6f, paddockHalfSize), new Vector3(paddockHalfSize * 2f, 1.2f, 0.2f)),
            ("FenceSouth", new Vector3(0f, 0.6f, -paddockHalfSize), new Vector3(paddockHalfSize * 2f, 1.2f, 0.2f)),
            ("FenceEast", new Vector3(paddockHalfSize, 0.6f, 0f), new Vector3(0.2f, 1.2f, paddockHalfSize * 2f)),
            ("FenceWest", new Vector3(-paddockHalfSize, 0.6f, 0f), new Vector3(0.2f, 1.2f, paddockHalfSize * 2f)),
        })
        {
            var fence = rt.Create(name);
            fence.Position = center;
            // Centred at 0.6 and 1.2 high, so the barrier runs from the ground to y = 1.2.
            fence.AddComponent<BoxCollider>(b => b.Size = size);
            part(fence, "railTop", Mesh.Cube, rail, new Vector3(0f, 0.45f, 0f), new Vector3(size.X, 0.12f, size.Z));
            part(fence, "railLow", Mesh.Cube, rail, new Vector3(0f, -0.1f, 0f), new Vector3(size.X, 0.12f, size.Z));
            float length = MathF.Max(size.X, size.Z);
            // With a length of 36, s runs from -18 to 18 in steps of 3, giving 13 posts. The extra
            // 0.01 keeps the last post if float steps land slightly past the end.
            for (float s = -length / 2f; s <= (length / 2f) + 0.01f; s += 3f)
            {
                // Posts follow the fence's longer side: X for north and south, Z for east and
                // west.
                var at = size.X > size.Z ? new Vector3(s, 0f, 0f) : new Vector3(0f, 0f, s);
                part(fence, "post", Mesh.Cube, post, at, new Vector3(0.22f, 1.3f, 0.22f));
            }
        }

        // Hurdles across the ring and hay bales to bump into.
        for (int i = 0; i < 3; i++)
        {
            var hurdle = rt.Create("Hurdle_" + (i + 1));
            hurdle.Tag = "Obstacle";
            // Gives (-6, 4), (0, 7) and (6, 4) in X and Z: the middle hurdle stands 3 units
            // further back. A y of 0.3 is half the collider's height, so it rests on the ground.
            hurdle.Position = new Vector3(-6f + (i * 6f), 0.3f, 4f + ((i % 2) * 3f));
            hurdle.AddComponent<BoxCollider>(b => b.Size = new Vector3(2.4f, 0.6f, 0.2f));
            part(hurdle, "bar", Mesh.Cube, rail, new Vector3(0f, 0.2f, 0f), new Vector3(2.4f, 0.1f, 0.12f));
            part(hurdle, "barLow", Mesh.Cube, mat(KTMenuArt.silkColour(i * 2)), new Vector3(0f, -0.05f, 0f), new Vector3(2.4f, 0.1f, 0.12f));
            part(hurdle, "wingL", Mesh.Cube, post, new Vector3(-1.25f, 0f, 0f), new Vector3(0.12f, 0.65f, 0.3f));
            part(hurdle, "wingR", Mesh.Cube, post, new Vector3(1.25f, 0f, 0f), new Vector3(0.12f, 0.65f, 0.3f));
        }

        foreach (var (x, z) in new[] { (-12f, -10f), (11f, -12f), (13f, 9f), (-13f, 11f) })
        {
            var bale = rt.Create("HayBale");
            bale.Tag = "Obstacle";
            bale.Position = new Vector3(x, 0.5f, z);
            bale.AddComponent<BoxCollider>(b => b.Size = new Vector3(1.6f, 1f, 1f));
            part(bale, "hay", Mesh.Cube, hay, Vector3.Zero, new Vector3(1.6f, 1f, 1f));
        }

        // The paddock's rosette over the gate, turning slowly.
        var sign = rt.Create("GateSign");
        // Just outside the north fence. The pole is centred 1.3 below this point and 2.6 long, so
        // its foot is at y = 0.
        sign.Position = new Vector3(0f, 2.6f, paddockHalfSize + 0.2f);
        part(sign, "pole", Mesh.Cube, post, new Vector3(0f, -1.3f, 0f), new Vector3(0.2f, 2.6f, 0.2f));
        var rosette = rt.Create("Rosette", sign);
        rosette.LocalRotation = facing(-Vector3.UnitZ, Vector3.UnitY);
        // The rosette is a child of its own so that the rotation turns the disc and petals but
        // leaves the pole still.
        rosette.AddComponent<KTRotateMultiplayer>();
        part(rosette, "disc", Mesh.Cylinder, silk, Vector3.Zero, new Vector3(1.2f, 0.08f, 1.2f), new Vector3(90f, 0f, 0f));
        for (int i = 0; i < 8; i++)
        {
            // Petals sit 45 degrees apart on a circle of radius 0.75; i = 2, for example, lands at
            // (0, 0.75), straight up.
            float a = i * MathF.Tau / 8f;
            part(rosette, "petal", Mesh.Sphere, mat(KTMenuArt.silkColour(i), 0.4f), new Vector3(MathF.Cos(a) * 0.75f, MathF.Sin(a) * 0.75f, 0f), new Vector3(0.4f, 0.4f, 0.08f));
        }
    }

    private static void buildHud(Runtime rt, GameObject controller)
    {
        var canvas = KTMenuKit.canvas(rt, "Canvas", 10);
        var info = KTMenuKit.panel(rt, "PanelRoomInfo", canvas, KTMenuKit.shade, 3f).at(20f, 20f, 640f, 230f);
        string[] labels = ["LabelRoomName", "LabelRoomSceneName", "LabelPlayerName", "LabelMaxPlayers", "LabelConnected"];
        for (int i = 0; i < labels.Length; i++)
        {
            // Rows are 42 apart: the fifth starts at 182 and ends at 222, inside the panel's 230.
            // A sixth would need a taller panel.
            var label = KTMenuKit.label(rt, labels[i], info, string.Empty, 26f).at(20f, 14f + (i * 42f), 600f, 40f);
            label.WordWrap = false;
        }

        var speed = KTMenuKit.panel(rt, "PanelSpeed", canvas, KTMenuKit.shade, 3f).at(1480f, 20f, 420f, 150f);
        KTMenuKit.label(rt, "TextCurrentSpeedMS", speed, "KPH : 0.00", 34f, KTMenuKit.gold).at(20f, 12f, 380f, 50f);
        var power = speed.AddSlider("SliderPlayerPower", 0f, 1.3f, 1f);
        // A read-out only: the player cannot drag it.
        power.Interactable = false;
        power.Rect().SetRect(20f, 80f, 380f, 40f);

        // The handler is named by a string, so renaming it on the controller breaks this button
        // without a compile error.
        KTMenuKit.button(rt, "ButtonMainMenu", canvas, "Leave room", 28f).at(1640f, 190f, 260f, 64f).route(controller, "gotMainMenuButton");
        KTMenuKit.label(rt, "TextControlsHelp", canvas, "W A S D: walk   Space: jump   Shift: speed up", 24f, KTMenuKit.cream, TextAlignX.Right).at(1100f, 1030f, 800f, 40f);

        KTChatView.build(rt, canvas);
    }
}
