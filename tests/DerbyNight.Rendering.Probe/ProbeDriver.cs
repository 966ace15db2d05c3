/*
 * Counts frames in the running probe scene and, at fixed counts, saves two screenshots, writes the
 * matching expected positions as JSON, and quits. The positions come from projecting the scene's
 * known world points through the same cameras that draw it, so the picture and the numbers agree
 * for any window size. It must run in a scene built by ProbeScene, because it finds the cameras by
 * name.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using DerbyNight.Engine.Rendering;
using DerbyNight.Engine.Scenes;

namespace DerbyNight.Rendering.Probe;

/// <summary>Takes the probe's screenshots a few frames in, writes where things should be, and quits.</summary>
public sealed class ProbeDriver : Component
{
    private int frame;

    public string OutputFolder { get; set; } = ".";

    protected override void OnFrame()
    {
        // Counting comes first, so the first call sees frame 1 and the captures happen on the
        // fifth call.
        frame++;
        if (frame == 5)
        {
            Runtime.Device.CaptureScreenshot(Path.Combine(OutputFolder, "scene.png"));
            Runtime.Device.CaptureScreenshot(Path.Combine(OutputFolder, "scene@2x.png"), 2);
            // Written on the same frame as the captures, so the cameras and screen size are those
            // of the pictures.
            WriteExpectations();
        }
        else if (frame == 8)
        {
            // Quits three frames after the captures were requested.
            Runtime.Device.Quit();
        }
    }

    public static Dictionary<string, float[]> Expectations(DerbyNight.Engine.Runtime runtime)
    {
        // The cameras are looked up by the names ProbeScene gives them; renaming one there makes
        // this line or its siblings throw a null reference.
        var main = runtime.Find("Main Camera")!.GetComponent<Camera>()!;
        var inset = runtime.Find("Inset Camera")!.GetComponent<Camera>()!;
        var points = new Dictionary<string, float[]>();
        // Keeps only the X and Y of the projected point; a name used twice would overwrite the
        // earlier entry.
        void Add(string name, Vector3 screen) => points[name] = new[] { screen.X, screen.Y };

        Add("redCube", main.WorldToScreenPoint(ProbeScene.RedCubeCentre));
        // The shade cube has edge 1.5, so an offset of 0.75 reaches the centre of a face: the top
        // is at (-2.5, 1.5, 0).
        Add("shadeTop", main.WorldToScreenPoint(ProbeScene.ShadeCubeCentre + new Vector3(0, 0.75f, 0)));
        Add("shadeFront", main.WorldToScreenPoint(ProbeScene.ShadeCubeCentre + new Vector3(0, 0, -0.75f)));
        Add("shadeSide", main.WorldToScreenPoint(ProbeScene.ShadeCubeCentre + new Vector3(0.75f, 0, 0)));
        Add("sphere", main.WorldToScreenPoint(ProbeScene.BlueSphereCentre));
        // Half a unit up is the top face of the unit cube, which is what the downward-looking
        // inset sees.
        Add("insetGreen", inset.WorldToScreenPoint(ProbeScene.GreenCubeCentre + new Vector3(0, 0.5f, 0)));
        // Quarters of the textured cube's face towards the camera (-Z; +X is on the viewer's left).
        Add("texTopLeft", main.WorldToScreenPoint(ProbeScene.TexturedCubeCentre + new Vector3(0.2f, 0.2f, -0.4f)));
        Add("texTopRight", main.WorldToScreenPoint(ProbeScene.TexturedCubeCentre + new Vector3(-0.2f, 0.2f, -0.4f)));
        Add("texBottomLeft", main.WorldToScreenPoint(ProbeScene.TexturedCubeCentre + new Vector3(0.2f, -0.2f, -0.4f)));
        Add("glass", main.WorldToScreenPoint(ProbeScene.GlassCentre));
        // The glass cube reaches z = -3.8; this point is (4.5, 0, -4.3), on the ground half a unit
        // in front of it.
        Add("besideGlass", main.WorldToScreenPoint(ProbeScene.GlassCentre + new Vector3(0f, -0.3f, -0.8f)));
        var overlay = runtime.Find("Overlay Camera")!.GetComponent<Camera>()!;
        Add("marker", overlay.WorldToScreenPoint(ProbeScene.MarkerCentre));
        // Four pixels inside the viewport's corner, so that the point does not sit on its edge.
        points["overlayCorner"] = new[] { overlay.PixelRect.X + 4, overlay.PixelRect.Y + 4 };
        var rect = inset.PixelRect;
        points["insetCorner"] = new[] { rect.X + 4, rect.Y + 4 };
        // Holds four numbers (x, y, width, height), unlike the two of a point.
        points["insetRect"] = new[] { rect.X, rect.Y, rect.Width, rect.Height };
        points["screen"] = new[] { runtime.Device.ScreenSize.X, runtime.Device.ScreenSize.Y };
        return points;
    }

    private void WriteExpectations()
    {
        var json = JsonSerializer.Serialize(Expectations(Runtime), new JsonSerializerOptions { WriteIndented = true });
        File.WriteAllText(Path.Combine(OutputFolder, "expect.json"), json);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"probe: expectations written at frame {frame}"));
    }
}
