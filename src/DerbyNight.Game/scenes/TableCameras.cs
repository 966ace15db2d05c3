using System.Numerics;
using DerbyNight.Engine;
using DerbyNight.Engine.Rendering;
using DerbyNight.Engine.Scenes;
using DerbyNight.Game.table;

namespace DerbyNight.Game.scenes;

/// <summary>The two cameras every race table has: the tilted table camera and the race view.</summary>
public static class TableCameras
{
    /// <summary>How far the table camera leans back from looking straight down, in degrees.</summary>
    public const float TiltDegrees = 30f;

    /// <summary>Distance from the table camera to the centre of the table it looks at.</summary>
    public const float FocusDistance = 100f;

    /// <summary>
    /// Makes "cameraPivotController", "CameraGame" (perspective, leaning over the table, tagged "MainCamera", with its settings
    /// list for wide, 3:2 and square-ish windows) and "Camera3DView" (perspective, hidden until switched on).
    /// </summary>
    public static (GameObject cameraGame, GameObject camera3D) build(Runtime rt, float centreY, float wideSize)
    {
        // The table camera leans back from the player's edge of the table and looks at its centre
        // through a fixed lens distance; its view sizes become fields of view. The panning limit is a
        // distance in space, so the pivot stands where the camera starts.
        var focus = new Vector3(0, centreY, 0);
        float lean = TiltDegrees * MathUtil.Deg2Rad;
        var back = new Vector3(0, -MathF.Sin(lean), MathF.Cos(lean));
        var eye = focus + (back * FocusDistance);
        rt.Create("cameraPivotController").Position = eye;
        var cameraGame = rt.Create("CameraGame");
        cameraGame.Tag = "MainCamera";
        cameraGame.Position = eye;
        cameraGame.Rotation = MathUtil.LookRotation(-back, new Vector3(0, MathF.Cos(lean), MathF.Sin(lean)));
        cameraGame.AddComponent<Camera>(c =>
        {
            c.Orthographic = false;
            c.OrthographicSize = wideSize;
            c.FieldOfView = 2f * MathF.Atan(wideSize / FocusDistance) * 180f / MathF.PI;
            c.NearClip = 5f;
            c.FarClip = 400f;
            c.BackgroundColor = Color.FromHex("#06140B");
        });

        // Narrower windows need a taller view to keep the whole table in sight.
        cameraGame.AddComponent<KTCameraFollowMouse>(c =>
        {
            c.focusDistance = FocusDistance;
            c._KTPlatformSettings = new List<KTPlatformSettings>
            {
                new() { deviceInfo = "wide window", platform = KTRuntimePlatform.Desktop, screenRatio = "16:9", cameraSizeDefault = wideSize, cameraSizeZoomed = 17f },
                new() { deviceInfo = "3:2 window", platform = KTRuntimePlatform.Desktop, screenRatio = "3:2", cameraSizeDefault = sameWidth(wideSize, 1.5f), cameraSizeZoomed = 18f },
                new() { deviceInfo = "square-ish window", platform = KTRuntimePlatform.Desktop, screenRatio = "4:3", cameraSizeDefault = sameWidth(wideSize, 4f / 3f), cameraSizeZoomed = 20f },
            };
        });

        var camera3D = rt.Create("Camera3DView");
        var (raceEye, raceTarget) = KTRaceViewCamera.framing(new[] { KTTrackLayout.StartX }, KTRaceViewCamera.DefaultOffset, KTRaceViewCamera.DefaultLookAhead);
        camera3D.Position = raceEye;
        camera3D.LookAt(raceTarget, KTTrackLayout.Sky);
        camera3D.AddComponent<Camera>(c =>
        {
            c.FieldOfView = 50f;
            c.BackgroundColor = Color.FromHex("#7FB3E0");
        });
        camera3D.AddComponent<KTRaceViewCamera>();
        camera3D.SetActive(false);
        return (cameraGame, camera3D);
    }

    /// <summary>The view size that shows a narrower window as much of the table's width as a 16:9 one shows at <paramref name="wideSize"/>.</summary>
    private static float sameWidth(float wideSize, float aspect) => wideSize * (16f / 9f) / aspect;
}
