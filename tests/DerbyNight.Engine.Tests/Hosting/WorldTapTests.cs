/*
 * Checks how scripted pointer input reaches the game world. The first test asks AutomationDriver
 * for the screen point of objects seen by two overlapping cameras, then sends a ray back through
 * the expected camera to prove that the point meets the object. The second polls
 * OverlayInputSource around a scripted click to see when script and window input take over from
 * each other. The helpers below build cameras and boxes for the first, and FixedInput plays the
 * window for the second.
 */
using System.Numerics;
using DerbyNight.Engine.Automation;
using DerbyNight.Engine.Hosting;
using DerbyNight.Engine.Input;
using DerbyNight.Engine.Physics;
using DerbyNight.Engine.Rendering;
using DerbyNight.Engine.Scenes;

namespace DerbyNight.Engine.Tests.Hosting;

public sealed class WorldTapTests
{
    [Fact]
    public void A_tap_goes_through_the_topmost_camera_that_shows_the_object()
    {
        using var runtime = new Runtime();

        // A full-screen top-down table view, and a race view drawn over the right half at a higher depth.
        var table = MakeCamera(runtime, "TableCamera", new Vector3(0, 20, 0), Vector3.Zero, Vector3.UnitZ, depth: 0, new RectF(0, 0, 1, 1));
        // This view covers the right half of the screen, from x 640 on, and its higher depth puts
        // it above the table there. The chip therefore has to appear left of 640 to be reachable
        // through the table camera.
        var race = MakeCamera(runtime, "RaceCamera", new Vector3(100, 2, -10), new Vector3(100, 0, 0), Vector3.UnitY, depth: 1, new RectF(0.5f, 0, 0.5f, 1));
        var onTable = MakeBox(runtime, "Chip", new Vector3(4, 0, 0));
        var onTrack = MakeBox(runtime, "Runner", new Vector3(100, 0, 0));
        // Far beyond both views, so that no camera can offer a point for it.
        var behindEverything = MakeBox(runtime, "Far", new Vector3(0, 0, 5000));
        var driver = new AutomationDriver(new HeadlessHost(runtime), TextWriter.Null);

        var chipPoint = driver.ScreenPointOfWorldObject(onTable)!.Value;
        var runnerPoint = driver.ScreenPointOfWorldObject(onTrack)!.Value;

        Assert.True(chipPoint.X < 640, $"chip at {chipPoint} should be on the left, outside the race view");
        Assert.True(race.PixelRect.Contains(runnerPoint), $"runner at {runnerPoint} should be in the race view");
        // The point is turned back into a ray by the camera that should own it. Hitting the same
        // object shows that the point is usable and not merely within the right rectangle.
        Assert.True(runtime.Physics.Raycast(table.ScreenPointToRay(chipPoint), 100f, out var chipHit) && chipHit.GameObject == onTable);
        Assert.True(runtime.Physics.Raycast(race.ScreenPointToRay(runnerPoint), 100f, out var runnerHit) && runnerHit.GameObject == onTrack);
        Assert.Null(driver.ScreenPointOfWorldObject(behindEverything));

        // Without the race camera nothing shows the track around x 100. Asking for a point returns
        // null in such a case, while Tap throws.
        race.Enabled = false;
        Assert.Throws<AutomationException>(() => driver.Tap("Runner"));
    }

    [Fact]
    public void Scripted_input_is_laid_over_the_window_input()
    {
        var window = new FixedInput(new Vector2(10, 10));
        var overlay = new OverlayInputSource(window);

        var idle = overlay.Poll();
        // One click spans two polls, press and then release, both at the scripted point. The third
        // poll goes back to the window's pointer, and Space, held by the window, is still there.
        overlay.Scripted.Click(new Vector2(300, 200));
        var press = overlay.Poll();
        var release = overlay.Poll();
        var after = overlay.Poll();

        Assert.Equal(new Vector2(10, 10), idle.PointerPosition);
        Assert.Equal((new Vector2(300, 200), true), (press.PointerPosition, press.ButtonsPressed.Contains(PointerButton.Left)));
        Assert.Equal((new Vector2(300, 200), true), (release.PointerPosition, release.ButtonsReleased.Contains(PointerButton.Left)));
        Assert.Equal(new Vector2(10, 10), after.PointerPosition);
        Assert.Contains(Key.Space, after.KeysHeld);
    }

    private static Camera MakeCamera(Runtime runtime, string name, Vector3 at, Vector3 lookAt, Vector3 up, float depth, RectF viewport)
    {
        // The position is set before LookAt, which needs it to work out the direction to the
        // target.
        var go = new GameObject(runtime, name) { Position = at };
        go.LookAt(lookAt, up);
        // Depth also picks the projection: 0 gives an orthographic camera, any other value a
        // perspective one.
        return go.AddComponent(new Camera { Orthographic = depth == 0, OrthographicSize = 8f, Depth = depth, Viewport = viewport });
    }

    private static GameObject MakeBox(Runtime runtime, string name, Vector3 at)
    {
        var go = new GameObject(runtime, name) { Position = at };
        // Raycasts meet colliders, so without this the box could not be hit.
        go.AddComponent<BoxCollider>();
        return go;
    }

    private sealed class FixedInput(Vector2 pointer) : IInputSource
    {
        public InputFrame Poll()
        {
            // A new frame for each poll, so nothing added to one frame can show up in the next.
            var frame = new InputFrame { PointerPosition = pointer };
            frame.KeysHeld.Add(Key.Space);
            return frame;
        }

        public void SetClipboard(string text)
        {
        }
    }
}
