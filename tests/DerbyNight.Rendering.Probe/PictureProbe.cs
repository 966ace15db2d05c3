using System.Numerics;
using DerbyNight.Engine;
using DerbyNight.Engine.Rendering;
using DerbyNight.Engine.Scenes;
using DerbyNight.Engine.UI;

namespace DerbyNight.Rendering.Probe;

/// <summary>
/// A camera drawing a cube into a picture paced at 30 a second, shown by the interface, over three
/// stretches of one second each at 60 frames a second: the cube moving, the cube still, and the cube
/// moving with the picture hidden. Counts the pictures the renderer drew in each stretch.
/// </summary>
public sealed class PictureProbe : Component
{
    public const int StretchFrames = 60;

    public GameObject? Cube;
    public GameObject? Shown;
    public readonly int[] Drawn = new int[3];
    private int frame;

    public static Texture2D Build(Runtime runtime)
    {
        var picture = Texture2D.RenderTarget("probePicture", 320, 180);
        picture.RefreshRate = 30f;
        const int layer = 7;
        var cube = runtime.Create("pictureCube", null, o =>
        {
            o.Layer = layer;
            o.AddComponent<MeshRenderer>(r =>
            {
                r.Mesh = Mesh.Cube;
                r.Material = new Material(new Color(0.9f, 0.3f, 0.2f));
            });
        });
        runtime.Create("pictureCamera", null, o =>
        {
            o.Position = new Vector3(0, 1, -5);
            o.LookAt(Vector3.Zero, Vector3.UnitY);
            o.AddComponent<Camera>(c =>
            {
                c.TargetTexture = picture;
                c.DrawsLayer = l => l == layer;
            });
        });
        var canvas = runtime.Create("pictureCanvas", null, o =>
        {
            o.AddComponent<Canvas>();
            o.AddComponent<RectTransform>();
        });
        var shown = runtime.Create("pictureImage", canvas, o => o.AddComponent<RectTransform>().SetRect(20, 20, 320, 180));
        shown.AddComponent<RawImage>(im => im.Texture = picture);
        runtime.Create("pictureProbe", null, o => o.AddComponent<PictureProbe>(p =>
        {
            p.Cube = cube;
            p.Shown = shown;
        }));
        return picture;
    }

    /// <summary>After each drawn frame: what the renderer drew of the picture goes to the stretch the frame belongs to.</summary>
    public void Count(int picturesDrawn)
    {
        int stretch = (frame - 1) / StretchFrames;
        if (stretch is >= 0 and < 3)
        {
            Drawn[stretch] += picturesDrawn;
        }
    }

    protected override void OnFrame()
    {
        int stretch = frame / StretchFrames;
        if (stretch >= 3)
        {
            Runtime.Device.Quit();
            return;
        }

        if (stretch != 1)
        {
            Cube!.Position += new Vector3(0.01f, 0, 0);
        }

        Shown!.SetActive(stretch != 2);
        frame++;
    }
}
