/*
 * Checks how the player's figure walks, turns, jumps, changes speed and breathes, by feeding keys
 * to a small game and reading back its state. PaddockRuntime.Start builds that game with an
 * optional scene name, camera direction and wall; Hold and Run then advance it in simulated time.
 * Movement tests judge the avatar's position and facing after some seconds, with margins for
 * acceleration and turning. Tests of the speed multiplier, read-out and animation record call the
 * component's methods directly, so that no frame alters the values in between.
 */
using System.Numerics;
using DerbyNight.Engine.Input;
using DerbyNight.Engine.UI;
using DerbyNight.Game.multiplayer.lobby;

namespace DerbyNight.Game.Tests.Presence;

public sealed class ThirdPersonCharacterTests
{
    /// <summary>
    /// Rows hold the camera's x and z, then the expected walking direction's x and z. MemberData
    /// finds the rows by name and needs the member to be public and static.
    /// </summary>
    public static TheoryData<float, float, float, float> CameraCases => new()
    {
        // Camera looking along (x, z); the forward key walks the figure that way.
        { 0f, 1f, 0f, 1f },
        { 1f, 0f, 1f, 0f },
        { -1f, 0f, -1f, 0f },
        { 0f, -1f, 0f, -1f },
    };

    [Theory]
    [MemberData(nameof(CameraCases))]
    public void Forward_input_walks_away_from_the_camera_whichever_way_it_looks(float cx, float cz, float ex, float ez)
    {
        using var game = PaddockRuntime.Start(cameraForward: new Vector3(cx, 0, cz));
        var start = game.Avatar.Position;
        game.Hold(3f, Key.W);
        var moved = game.Avatar.Position - start;
        // Normalising separates direction from distance, so the dot product below is a plain
        // cosine: above 0.95 means within about 18 degrees of the expected way. Distance has its
        // own check, which also fails if the figure hardly moved.
        var flat = Vector3.Normalize(new Vector3(moved.X, 0, moved.Z));
        Assert.True(new Vector2(moved.X, moved.Z).Length() > 3f, $"moved only {moved}");
        Assert.True(Vector3.Dot(flat, new Vector3(ex, 0, ez)) > 0.95f, $"moved {moved}, expected along ({ex}, {ez})");
        Assert.InRange(game.Avatar.Position.Y, -0.05f, 0.1f);
    }

    [Fact]
    public void Without_a_main_camera_forward_input_follows_the_world_forward_axis()
    {
        // A null direction leaves the scene without a main camera, and the steering must then fall
        // back to +Z instead of failing.
        using var game = PaddockRuntime.Start(cameraForward: null);
        game.Hold(2f, Key.W);
        var p = game.Avatar.Position;
        // The position is read as if it were the distance covered, which relies on the avatar
        // starting at about the origin. Several tests here do the same.
        Assert.True(p.Z > 2f && MathF.Abs(p.X) < 0.2f, $"at {p}");
    }

    [Fact]
    public void Holding_back_walks_the_runner_backward_facing_the_way_it_faced()
    {
        using var game = PaddockRuntime.Start(cameraForward: Vector3.UnitZ);
        game.Hold(2.5f, Key.S);
        var p = game.Avatar.Position;
        var facing = game.Avatar.Forward;
        Assert.True(p.Z < -1.5f && MathF.Abs(p.X) < 0.3f, $"at {p}");
        // Position and facing are checked apart: the figure has gone toward -Z yet still looks
        // along +Z, so it backed up rather than turned round.
        Assert.True(Vector3.Dot(Vector3.Normalize(new Vector3(facing.X, 0, facing.Z)), Vector3.UnitZ) > 0.95f, $"facing {facing}");

        // Back and right: backs up while turning right.
        game.Hold(1.5f, Key.S, Key.D);
        var turned = game.Avatar.Forward;
        // Z cross Y is (-1, 0, 0), so for a figure looking along +Z the right-hand side is -X.
        // Reversing the operands would test for left.
        Assert.True(Vector3.Dot(new Vector3(turned.X, 0, turned.Z), Vector3.Cross(Vector3.UnitZ, Vector3.UnitY)) > 0.3f, $"facing {turned}");
        Assert.True(game.Avatar.Position.Z < p.Z, $"at {game.Avatar.Position}");
    }

    [Fact]
    public void Sideways_input_turns_the_figure_before_it_walks_off()
    {
        using var game = PaddockRuntime.Start(cameraForward: Vector3.UnitZ);
        game.Hold(2.5f, Key.D);
        var facing = game.Avatar.Forward;
        var p = game.Avatar.Position;
        var right = Vector3.Cross(Vector3.UnitZ, Vector3.UnitY);
        Assert.True(Vector3.Dot(Vector3.Normalize(new Vector3(facing.X, 0, facing.Z)), right) > 0.95f, $"facing {facing}");
        Assert.True(Vector3.Dot(new Vector3(p.X, 0, p.Z), right) > 1.5f, $"at {p}");
    }

    [Fact]
    public void A_higher_speed_multiplier_covers_more_ground_and_the_read_out_shows_it()
    {
        // Warms up for 1.5 s so that acceleration is over, then measures one further second. The
        // multiplier is set after the warm-up, and null keeps the game's own value for comparison.
        float Run(float? multiplier)
        {
            using var game = PaddockRuntime.Start(cameraForward: Vector3.UnitZ);
            game.Input.HoldKey(Key.W, true);
            game.Run(1.5f);
            if (multiplier is { } m)
            {
                game.Character.m_MoveSpeedMultiplier = m;
            }

            float z = game.Avatar.Position.Z;
            game.Run(1f);
            // CurrentSpeed is in metres a second; 3.6 turns it into kilometres an hour. The
            // expected text is formatted with the invariant culture so that a decimal comma on the
            // test machine can't break the match.
            var kph = game.Character.CurrentSpeed * 3.6f;
            Assert.Equal("KPH : " + kph.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture), game.Runtime.Find("TextCurrentSpeedMS")!.GetComponent<Engine.UI.Text>()!.Content);
            return game.Avatar.Position.Z - z;
        }

        float normal = Run(null);
        float fast = Run(1.3f);
        Assert.True(normal > 3f, $"a second of running covered {normal}");
        // The asked ratio is well below 1.3 because the one-second decay narrows the gap
        // meanwhile: 1.3 falls to 1.29 while a low multiplier is lifted to 1.1, and 1.29 / 1.1 is
        // about 1.17.
        Assert.True(fast > normal * 1.12f, $"multiplied {fast} against {normal}");
    }

    [Theory]
    [InlineData("TestYard_O", true)]
    [InlineData("TestYard", false)]
    public void Jumping_leaves_the_ground_only_in_hurdle_scenes(string scene, bool jumps)
    {
        using var game = PaddockRuntime.Start(scene);
        Assert.Equal(jumps, game.Character.isHurdlesRace);
        Assert.Equal(jumps, game.Runtime.FindIncludingInactive("JumpButton") is not null);
        game.Input.TapKey(Key.Space);
        float top = 0f;
        for (int i = 0; i < 60; i++)
        {
            // Single frames are run so that the highest point is caught; looking just at the end
            // would find the figure back on the ground.
            game.Run(PaddockRuntime.FrameTime);
            top = MathF.Max(top, game.Avatar.Position.Y);
        }

        if (jumps)
        {
            Assert.True(top > 1f, $"jumped to {top}");
        }
        else
        {
            Assert.True(top < 0.05f, $"rose to {top}");
        }

        game.Run(1f);
        Assert.True(game.Character.m_IsGrounded);
        Assert.InRange(game.Avatar.Position.Y, -0.05f, 0.05f);
    }

    [Fact]
    public void A_jump_pressed_in_the_air_adds_nothing()
    {
        // Both games get identical settings and input except for the extra tap at frame 15, so any
        // difference in peak height must come from that tap.
        using var single = PaddockRuntime.Start("TestYard_O");
        using var twice = PaddockRuntime.Start("TestYard_O");
        single.Input.TapKey(Key.Space);
        twice.Input.TapKey(Key.Space);
        float topSingle = 0f, topTwice = 0f;
        for (int i = 0; i < 100; i++)
        {
            if (i == 15)
            {
                twice.Input.TapKey(Key.Space);
            }

            single.Run(PaddockRuntime.FrameTime);
            twice.Run(PaddockRuntime.FrameTime);
            topSingle = MathF.Max(topSingle, single.Avatar.Position.Y);
            topTwice = MathF.Max(topTwice, twice.Avatar.Position.Y);
        }

        // Without this check the comparison below would also pass if neither figure had jumped at
        // all.
        Assert.True(topSingle > 1f);
        Assert.Equal(topSingle, topTwice, 3);
    }

    [Fact]
    public void A_wall_stops_the_runner_and_its_speed_drops_to_nothing()
    {
        using var game = PaddockRuntime.Start(cameraForward: Vector3.UnitZ, wallZ: 4f);
        game.Input.HoldKey(Key.W, true);
        game.Run(4f);
        var p = game.Avatar.Position;
        // The body has width, so its centre must stop at least 0.3 short of the wall at 4; the
        // lower bound shows that it did run up to it.
        Assert.InRange(p.Z, 3f, 4f - 0.3f);
        // W is still held here, so the speed has to reflect real movement and not the input.
        Assert.True(game.Character.CurrentSpeed < 0.3f, $"still at {game.Character.CurrentSpeed} m/s against the wall");
    }

    [Theory]
    [InlineData(1.05f, 1.1f)]
    [InlineData(1.2f, 1.19f)]
    [InlineData(0.9f, 1.1f)]
    public void The_one_second_decay_lifts_low_multipliers_and_lowers_the_others(float before, float after)
    {
        using var game = PaddockRuntime.Start();
        game.Character.m_MoveSpeedMultiplier = before;
        game.Character.decreaseSpeed();
        Assert.Equal(after, game.Character.m_MoveSpeedMultiplier, 4);
    }

    [Fact]
    public void Speeding_up_stops_at_the_cap()
    {
        using var game = PaddockRuntime.Start();
        var c = game.Character;
        c.m_MoveSpeedMultiplier = 1.295f;
        c.increasingSpeed();
        // A step adds 0.01, taking 1.295 to 1.305. The next call must end exactly on
        // maximumSpeedAllowed, hence the comparison without tolerance.
        Assert.Equal(1.305f, c.m_MoveSpeedMultiplier, 4);
        c.increasingSpeed();
        Assert.Equal(c.maximumSpeedAllowed, c.m_MoveSpeedMultiplier);
    }

    [Fact]
    public void An_obstacle_holds_the_multiplier_at_0_9_for_its_ticks_and_then_restores_it()
    {
        using var game = PaddockRuntime.Start(cameraForward: Vector3.UnitZ);
        game.Input.HoldKey(Key.W, true);
        game.Run(0.1f);
        var c = game.Character;
        c.m_MoveSpeedMultiplier = 1.25f;
        c.gotObstacleCollsion();
        // A second hit while the first is in force must not lengthen the slowdown: the timing
        // below still counts from this moment.
        c.gotObstacleCollsion();
        game.Run(0.6f);
        Assert.True(c.inDecreaseingSpeed);
        // Taken from the component rather than assumed to be 1.25, so the test asks for whatever
        // was saved at the hit to come back.
        float remembered = c.lastSpeedMultiplier;
        game.Run(0.6f);
        // By now 1.2 s have passed since the hit, enough for at least one one-second decay, which
        // would have lifted 0.9 to 1.1. Staying at 0.9 shows that the slowdown takes precedence.
        Assert.Equal(0.9f, c.m_MoveSpeedMultiplier, 4);
        // The seventh tick (3.5 s after the hit) restores; the sample comes before the next one-second decay.
        game.Run(2.35f);
        Assert.False(c.inDecreaseingSpeed);
        // The tick counter must return to zero, or the next obstacle would start with part of its
        // time already used up.
        Assert.Equal(0f, c.tempSpeedMultiplierCounter);
        Assert.Equal(remembered, c.m_MoveSpeedMultiplier, 4);
    }

    [Fact]
    public void Breathing_follows_the_clip_loud_while_running_and_fading_while_standing()
    {
        using var game = PaddockRuntime.Start(cameraForward: Vector3.UnitZ);
        var c = game.Character;
        game.Hold(2f, Key.W);
        Assert.Equal(PlayerAnimState.run, c.playerAnimState);
        Assert.Equal(c.defaultVolumeVal, c.breatheRunnigAudio!.Volume, 3);
        Assert.Equal(c.breathePichData.Z, c.breatheRunnigAudio.Pitch, 3);
        // Hold has released the key, so these eight seconds cover both coming to a stop and the
        // fade. The volume must reach exactly 0, while the pitch returns from the Z to the X entry
        // of breathePichData.
        game.Run(8f);
        Assert.Equal(PlayerAnimState.idle, c.playerAnimState);
        Assert.Equal(0f, c.breatheRunnigAudio.Volume);
        Assert.Equal(c.breathePichData.X, c.breatheRunnigAudio.Pitch, 3);
    }

    [Fact]
    public void Ten_metres_a_second_read_as_36_kilometres_an_hour()
    {
        using var game = PaddockRuntime.Start();
        game.Character.CurrentSpeed = 10f;
        // Called directly after setting the speed, because a frame in between could replace
        // CurrentSpeed with the figure's real one.
        game.Character.setSpeed();
        Assert.Equal("KPH : 36.00", game.Runtime.Find("TextCurrentSpeedMS")!.GetComponent<Engine.UI.Text>()!.Content);
    }

    [Theory]
    [InlineData(1.0f, true)]
    [InlineData(0.999f, false)]
    [InlineData(0f, false)]
    public void An_animation_record_sets_OnGround_only_for_exactly_one(float z, bool onGround)
    {
        using var game = PaddockRuntime.Start();
        var animator = game.Avatar.GetComponent<Engine.Animation.Animator>()!;
        // The quaternion carries four floats: X is Forward, Y is Turn, Z is OnGround and W is
        // Jump. Z is compared for equality, so even 0.999 counts as off the ground.
        game.Avatar.GetComponent<KTNetworkControllerOnPlayer>()!.setRecortedData(new Quaternion(0.7f, -0.3f, z, 2.5f));
        Assert.Equal(onGround, animator.GetBool("OnGround"));
        Assert.Equal(0.7f, animator.GetFloat("Forward"));
        Assert.Equal(-0.3f, animator.GetFloat("Turn"));
        Assert.Equal(2.5f, animator.GetFloat("Jump"));
    }

    [Fact]
    public void Keys_typed_into_a_text_field_do_not_steer_or_jump()
    {
        // A hurdle scene is used because jumping does nothing elsewhere, which would make the
        // Space part of the test meaningless.
        using var game = PaddockRuntime.Start("TestYard_O", cameraForward: Vector3.UnitZ);
        var field = game.Runtime.CreateCanvas("Chat").GameObject.AddInputField("InputFieldChatText");
        game.Run(PaddockRuntime.FrameTime);
        game.Runtime.Ui.Focus(field);
        game.Input.TapKey(Key.Space);
        game.Hold(1.5f, Key.W);
        Assert.True(game.Avatar.Position.Length() < 0.1f, $"moved to {game.Avatar.Position}");

        // With the focus gone the same key moves the figure, which shows that it was the focus
        // that held it back and not a game that ignored input.
        game.Runtime.Ui.Focus(null);
        game.Hold(1.5f, Key.W);
        Assert.True(game.Avatar.Position.Z > 1f);
    }
}
