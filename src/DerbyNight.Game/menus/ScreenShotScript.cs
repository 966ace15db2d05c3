using System.Globalization;
using DerbyNight.Engine.Input;
using DerbyNight.Engine.Scenes;
using DerbyNight.Game.core;

namespace DerbyNight.Game.menus;

/// <summary>
/// Developer aid: F saves one screenshot, I starts a picture sequence at <see cref="VideoRecordingFPS"/>
/// pictures a second, O stops it. Pictures are numbered on across runs through "ImageName".
/// </summary>
public sealed class ScreenShotScript : Component
{
    public string ImagePrefix = "Image ";
    public int imageName;
    public int resolutionX = 2;
    public float VideoRecordingFPS = 12.0f;

    protected override void OnFirstFrame() => imageName = Runtime.Preferences.GetInt(KTPrefKeys.ImageName);

    protected override void OnFrame()
    {
        // Off for players; letters typed into a text field (a nickname, a chat line) are not the developer keys.
        if (!KTStaticVariable.Of(Runtime).developerTools || Runtime.Ui.FocusedField != null)
        {
            return;
        }

        var input = Runtime.Input;
        if (input.GetKeyDown(Key.F))
        {
            TakeScreenShot();
        }

        if (input.GetKeyDown(Key.I) && VideoRecordingFPS > 0f)
        {
            float interval = 1f / VideoRecordingFPS;
            CancelInvoke(nameof(TakeScreenShot));
            InvokeRepeating(nameof(TakeScreenShot), interval, interval);
        }

        if (input.GetKeyDown(Key.O))
        {
            CancelInvoke(nameof(TakeScreenShot));
        }
    }

    public void TakeScreenShot()
    {
        imageName++;
        Runtime.Preferences.SetInt(KTPrefKeys.ImageName, imageName);
        string file = ImagePrefix + imageName.ToString(CultureInfo.InvariantCulture) + ".png";
        Runtime.Device.CaptureScreenshot(KTScreenshotFolder.pathFor(Runtime, file), Math.Max(1, resolutionX));
    }
}
