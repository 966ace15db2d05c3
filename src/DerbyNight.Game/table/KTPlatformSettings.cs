namespace DerbyNight.Game.table;

/// <summary>One entry of the table camera's settings: view sizes for a platform and screen shape.</summary>
public sealed class KTPlatformSettings
{
    public string deviceInfo = "";

    public KTRuntimePlatform platform = KTRuntimePlatform.Desktop;

    /// <summary>"16:9", "3:2" or "4:3".</summary>
    public string screenRatio = "16:9";

    public float cameraSizeDefault;

    public float cameraSizeZoomed;

    public bool useZoom = true;

    public bool useCameraFollowTouch = true;
}
