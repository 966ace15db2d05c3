using System.Numerics;
using DerbyNight.Engine;
using DerbyNight.Engine.Input;
using DerbyNight.Engine.Physics;
using DerbyNight.Engine.Rendering;
using DerbyNight.Engine.Scenes;
using DerbyNight.Engine.UI;
using DerbyNight.Game.art;
using DerbyNight.Game.multiplayer.lobby;
using DerbyNight.Game.scenes;
using DerbyNight.Game.Tests.Harness;

namespace DerbyNight.Game.Tests.Presence;

/// <summary>
/// One offline game with flat ground, an optional wall across +Z, an optional camera, and the room's
/// avatar template standing at the origin; input is scripted, frames run at 50 per second.
/// </summary>
internal sealed class PaddockRuntime : IDisposable
{
    public const float FrameTime = 0.02f;

    private PaddockRuntime(Runtime runtime, SimulatedInput input)
    {
        Runtime = runtime;
        Input = input;
        Harness = new GameHarness(FrameTime);
        Hosted = Harness.Add(runtime);
    }

    /// <summary>The frame loop this game runs on.</summary>
    public GameHarness Harness { get; }

    public HarnessGame Hosted { get; }

    public Runtime Runtime { get; }

    public SimulatedInput Input { get; }

    public GameObject Avatar => Runtime.FindWithTag("PlayerMP")!;

    public KTCustomThirdPersonCharacter Character => Avatar.GetComponent<KTCustomThirdPersonCharacter>()!;

    /// <param name="sceneName">A name with "_O" allows jumping.</param>
    /// <param name="cameraForward">Where the main camera looks (horizontally); null for no camera.</param>
    /// <param name="wallZ">Distance of a wall straight ahead; null for none.</param>
    public static PaddockRuntime Start(string sceneName = "TestYard", Vector3? cameraForward = null, float? wallZ = null)
    {
        var input = new SimulatedInput();
        var runtime = new Runtime(new RuntimeOptions { Seed = 3, Input = input, Log = new Engine.Logging.EngineLog { EchoToConsole = false } });
        SoundBank.registerAll(runtime.Resources);
        AvatarRoomScene.registerResources(runtime);
        runtime.Scenes.Register(new SceneDefinition(sceneName, rt =>
        {
            var ground = rt.Create("Ground");
            ground.Position = new Vector3(0, -0.5f, 0);
            ground.AddComponent<BoxCollider>(b => b.Size = new Vector3(200, 1, 200));
            rt.Create("JumpButton");
            rt.CreateCanvas().GameObject.AddLabel("TextCurrentSpeedMS", string.Empty);
            if (wallZ is { } z)
            {
                var wall = rt.Create("Wall");
                wall.Position = new Vector3(0, 1.5f, z + 0.5f);
                wall.AddComponent<BoxCollider>(b => b.Size = new Vector3(40, 3, 1));
            }

            if (cameraForward is { } forward)
            {
                var camera = rt.Create("MainCamera");
                camera.Tag = Camera.MainCameraTag;
                camera.Position = new Vector3(0, 3, 0) - (Vector3.Normalize(forward) * 6f);
                camera.Rotation = MathUtil.LookRotation(Vector3.Normalize(forward - new Vector3(0, 0.3f, 0)), Vector3.UnitY);
                camera.AddComponent<Camera>();
            }

            rt.Instantiate(AvatarRoomScene.playerTemplate, new Vector3(0, 0.02f, 0), Quaternion.Identity);
        }));
        runtime.Start(sceneName);
        var game = new PaddockRuntime(runtime, input);
        game.Run(0.2f);
        return game;
    }

    public void Run(float seconds) => Harness.Frames((int)MathF.Round(seconds / FrameTime));

    /// <summary>Holds the keys for the time, then lets them go (and runs one frame more).</summary>
    public void Hold(float seconds, params Key[] keys)
    {
        foreach (var key in keys)
        {
            Input.HoldKey(key, true);
        }

        Run(seconds);
        foreach (var key in keys)
        {
            Input.HoldKey(key, false);
        }

        Run(FrameTime);
    }

    public void Dispose() => Runtime.Dispose();
}
