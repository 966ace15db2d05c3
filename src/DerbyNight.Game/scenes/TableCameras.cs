using System.Numerics;
using DerbyNight.Engine;
using DerbyNight.Engine.Rendering;
using DerbyNight.Engine.Scenes;
using DerbyNight.Game.table;

namespace DerbyNight.Game.scenes;

/// <summary>The two cameras every race table has: the top-down table camera and the race view.</summary>
public static class TableCameras
{
    /// <summary>
    /// Makes "cameraPivotController", "CameraGame" (orthographic, tagged "MainCamera", with its settings
    /// list for wide, 3:2 and square-ish windows) and "Camera3DView" (perspective, hidden until switched on).
    /// </summary>
    public static (GameObject cameraGame, GameObject camera3D) build(Runtime rt, float centreY, float wideSize)
    {
        // The panning limit is a distance in space, so the pivot stands in the camera's own plane.
        rt.Create("cameraPivotController").Position = new Vector3(0, centreY, 60);
        var cameraGame = rt.Create("CameraGame");
        cameraGame.Tag = "MainCamera";
        cameraGame.Position = new Vector3(0, centreY, 60);
        cameraGame.Rotation = MathUtil.LookRotation(-Vector3.UnitZ, Vector3.UnitY);
        cameraGame.AddComponent<Camera>(c =>
        {
            c.Orthographic = true;
            c.OrthographicSize = wideSize;
            c.BackgroundColor = Color.FromHex("#06140B");
        });

        // Narrower windows need a taller view to keep the whole table in sight.
        cameraGame.AddComponent<KTCameraFollowMouse>(c => c._KTPlatformSettings = new List<KTPlatformSettings>
        {
            new() { deviceInfo = "wide window", platform = KTRuntimePlatform.Desktop, screenRatio = "16:9", cameraSizeDefault = wideSize, cameraSizeZoomed = 17f },
            new() { deviceInfo = "3:2 window", platform = KTRuntimePlatform.Desktop, screenRatio = "3:2", cameraSizeDefault = wideSize + 3f, cameraSizeZoomed = 18f },
            new() { deviceInfo = "square-ish window", platform = KTRuntimePlatform.Desktop, screenRatio = "4:3", cameraSizeDefault = wideSize + 7f, cameraSizeZoomed = 20f },
        });

        var camera3D = rt.Create("Camera3DView");
        camera3D.Position = new Vector3(KTTrackLayout.StartX - 14f, KTTrackLayout.trackCenterY - 30f, 11f);
        camera3D.AddComponent<Camera>(c =>
        {
            c.FieldOfView = 50f;
            c.BackgroundColor = Color.FromHex("#7FB3E0");
        });
        camera3D.AddComponent<KTRaceViewCamera>();
        camera3D.SetActive(false);
        return (cameraGame, camera3D);
    }
}
