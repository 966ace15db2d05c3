/*
 * Tests how the multiplayer avatar's controller turns simulated input into animator parameters.
 * The nested Game class builds a one-object scene with a chosen number of animation layers; tests
 * press or hold input, run frames of 0.02 s and then read the animator and controller. Input has
 * to be set before the frames that should react to it.
 */
using System.Numerics;
using DerbyNight.Engine;
using DerbyNight.Engine.Animation;
using DerbyNight.Engine.Input;
using DerbyNight.Engine.Scenes;
using DerbyNight.Game.multiplayer.lobby;
using DerbyNight.Game.platform;

namespace DerbyNight.Game.Tests.Presence;

public sealed class MultiplayerCharacterControllerTests
{
    private sealed class Game : IDisposable
    {
        public Game(int layers)
        {
            Input = new SimulatedInput();
            Runtime = new Runtime(new RuntimeOptions { Seed = 1, Input = Input, Log = new Engine.Logging.EngineLog { EchoToConsole = false } });
            var controller = new AnimatorController().AddFloat("Speed").AddFloat("Direction").AddBool("Jump").AddBool("Hi");
            // The base layer holds only the Run state, the one in which the jump flag can be set.
            // The loop starts at 1 because this layer is already counted, so a value of 2 adds
            // just "Layer1".
            controller.AddLayer("Base Layer").AddState("Run");
            for (int i = 1; i < layers; i++)
            {
                controller.AddLayer("Layer" + i).AddState("Rest");
            }

            Runtime.Scenes.Register(new SceneDefinition("T", rt => rt.Create("Avatar", null, o =>
            {
                o.AddComponent<NetworkedView>();
                o.AddComponent<Animator>(a => a.Controller = controller);
                o.AddComponent<NetworkedTransformSync>();
                // The controller is added last, so the view, animator and sync components are
                // already on the avatar when it is set up.
                o.AddComponent<KTMultiplayerCharacterController>(c =>
                {
                    c.canMove = true;
                    c.SynchronizedMaxSpeed = 4f;
                    c.TurnSpeedModifier = 0.5f;
                    c.SynchronizedTurnSpeed = 90f;
                });
            })));
            Runtime.Start("T");
            // One frame runs here so that the avatar has been updated once before a test sends any
            // input.
            Runtime.RunFrame(0.02f);
        }

        public Runtime Runtime { get; }

        public SimulatedInput Input { get; }

        public Animator Animator => Runtime.Find("Avatar")!.GetComponent<Animator>()!;

        public KTMultiplayerCharacterController Controller => Runtime.Find("Avatar")!.GetComponent<KTMultiplayerCharacterController>()!;

        public void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                Runtime.RunFrame(0.02f);
            }
        }

        public void Dispose() => Runtime.Dispose();
    }

    [Fact]
    public void Backward_input_counts_as_none_for_speed_and_forward_input_builds_the_speed_factor()
    {
        using var game = new Game(1);
        // Thirty frames are 0.6 s of holding backward. The values must be exactly zero afterwards,
        // not negative.
        game.Input.HoldKey(Key.S, true);
        game.Frames(30);
        Assert.Equal(0f, game.Animator.GetFloat("Speed"));
        Assert.Equal(0f, game.Controller.m_SpeedModifier);
        game.Input.HoldKey(Key.S, false);
        game.Input.HoldKey(Key.W, true);
        // The speed factor builds up over time, so forward is held for 1.2 s, and the results are
        // compared to two decimals instead of exactly.
        game.Frames(60);
        Assert.Equal(1f, game.Animator.GetFloat("Speed"), 2);
        Assert.Equal(1f, game.Controller.m_SpeedModifier, 2);

        // Holding Fire1 in the run state sets the jump flag.
        game.Input.HoldKey(Key.LeftControl, true);
        game.Frames(2);
        Assert.True(game.Animator.GetBool("Jump"));
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(2, true)]
    public void Fire2_waves_only_with_a_second_layer_but_the_greeting_always_does(int layers, bool fire2Waves)
    {
        using var game = new Game(layers);
        // Press and release both happen before the next frame, so a short click between two frames
        // must still be noticed.
        game.Input.PressPointer(new Vector2(10, 10), PointerButton.Right);
        game.Input.ReleasePointer(new Vector2(10, 10), PointerButton.Right);
        game.Frames(3);
        Assert.Equal(fire2Waves, game.Animator.GetBool("Hi"));
        // The greeting flips the flag instead of just setting it. With one layer Fire2 left it
        // false, so it becomes true; with two layers Fire2 had set it, so it becomes false.
        game.Controller.gotHelloButton();
        Assert.Equal(!fire2Waves, game.Animator.GetBool("Hi"));
        if (layers > 1)
        {
            // The second layer keeps full weight even though the flag has just been switched off.
            // With a single layer there is no index 1 to ask for.
            Assert.Equal(1f, game.Animator.GetLayerWeight(1));
        }
    }
}
