/*
 * Drives an AnimationPlayer through whole runtime frames and reads the result from the animated
 * objects' local transforms. Constant curves and fixed frame times make each blended value easy to
 * work out by hand.
 */
using System.Numerics;
using DerbyNight.Engine.Animation;
using DerbyNight.Engine.Scenes;

namespace DerbyNight.Engine.Tests.Animation;

public sealed class AnimationPlayerTests
{
    [Fact]
    public void Cross_fade_moves_weight_from_idle_to_gallop_and_blends_the_pose()
    {
        using var runtime = new Runtime();
        var horse = new GameObject(runtime, "horse");
        var head = new GameObject(runtime, "head", horse);
        var idle = new AnimationClip("Idle", 1f).SetCurve("head", AnimatedProperty.PositionY, AnimationCurve.Constant(1f));
        var gallop = new AnimationClip("Gallop", 1f).SetCurve("head", AnimatedProperty.PositionY, AnimationCurve.Constant(3f));
        var player = horse.AddComponent<AnimationPlayer>(p =>
        {
            p.AddClip(idle);
            p.AddClip(gallop);
            p.PlayOnStart = "Idle";
        });

        runtime.RunFrame(0.1f);
        Assert.Equal(1f, head.LocalPosition.Y, 4);

        player.CrossFade("Gallop", 0.5f);
        runtime.RunFrame(0.25f);
        // Half of the 0.5 second fade has passed, so both weights are 0.5 and the head sits at 0.5
        // * 1 + 0.5 * 3 = 2.
        Assert.Equal(0.5f, player["Gallop"]!.Weight, 4);
        Assert.Equal(0.5f, player["Idle"]!.Weight, 4);
        Assert.Equal(2f, head.LocalPosition.Y, 4);

        runtime.RunFrame(0.25f);
        // The frame before brings the fade to its full 0.5 seconds; this short one carries it past
        // the end, so Idle has stopped.
        runtime.RunFrame(0.02f);
        Assert.True(player.IsPlaying("Gallop"));
        Assert.False(player.IsPlaying("Idle"));
        Assert.Equal(3f, head.LocalPosition.Y, 4);

        // An unknown clip name is reported by the return value, not by an exception.
        Assert.False(player.Play("Trot"));
        player.Stop();
        Assert.False(player.IsPlayingAny);
    }

    [Fact]
    public void A_once_clip_stops_at_its_end_and_leaves_its_last_pose()
    {
        using var runtime = new Runtime();
        var chip = new GameObject(runtime, "chip");
        var flip = new AnimationClip("Flip", 0.5f, ClipWrapMode.Once).SetCurve("", AnimatedProperty.ScaleX, AnimationCurve.Linear(0, 1, 0.5f, 2));
        var player = chip.AddComponent<AnimationPlayer>(p => p.AddClip(flip));
        player.Play("Flip");

        // 40 frames of 0.02 seconds make 0.8, well past the clip's 0.5, so the scale must hold at
        // the final key's 2.
        for (int i = 0; i < 40; i++)
        {
            runtime.RunFrame(0.02f);
        }

        Assert.False(player.IsPlaying("Flip"));
        Assert.Equal(2f, chip.LocalScale.X, 4);
    }
}
