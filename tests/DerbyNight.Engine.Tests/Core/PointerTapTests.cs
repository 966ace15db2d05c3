using System.Numerics;
using DerbyNight.Engine.Input;
using DerbyNight.Engine.Scenes;

namespace DerbyNight.Engine.Tests.Core;

/// <summary>A tap is a press let go where it began; a press that travels is a drag, however it ends.</summary>
public sealed class PointerTapTests
{
    private static readonly Vector2 At = new(400, 300);

    private sealed class TapCounter : Component
    {
        public List<long> TapFrames { get; } = new();

        protected internal override void OnFrame()
        {
            if (Runtime.Input.PointerTapped)
            {
                TapFrames.Add(Runtime.Clock.FrameCount);
            }
        }
    }

    public static TheoryData<string, Action<SimulatedInput>, bool> Gestures => new()
    {
        { "click", i => i.Click(At), true },
        { "press and release within one frame", i => i.ClickWithinFrame(At), true },
        { "a tremble of a few pixels", i => i.Drag(At, At + new Vector2(5, -3), 4), true },
        { "a pan", i => i.Drag(At, At + new Vector2(40, 0), 8), false },
        { "off and back to the start", i => { i.PressPointer(At); i.MovePointer(At + new Vector2(30, 0)); i.ReleasePointer(At); }, false },
        { "only a press", i => i.PressPointer(At), false },
    };

    [Theory]
    [MemberData(nameof(Gestures))]
    public void A_gesture_is_a_tap_only_when_released_near_its_press(string gesture, Action<SimulatedInput> perform, bool tap)
    {
        var input = new SimulatedInput();
        using var runtime = new Runtime(new RuntimeOptions { Input = input });
        var counter = new GameObject(runtime, "c").AddComponent<TapCounter>();
        runtime.RunFrame(1f / 60f);

        perform(input);
        // The sentinel: a click after the gesture always counts, so the gesture's frames have all been seen.
        input.Click(At + new Vector2(200, 200));
        for (int i = 0; i < 30; i++)
        {
            runtime.RunFrame(1f / 60f);
        }

        Assert.True(counter.TapFrames.Count == (tap ? 2 : 1), $"{gesture}: taps in frames {string.Join(", ", counter.TapFrames)}");
    }
}
