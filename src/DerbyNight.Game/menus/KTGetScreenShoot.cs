using System.Globalization;
using DerbyNight.Engine.Input;
using DerbyNight.Engine.Scenes;
using DerbyNight.Game.core;

namespace DerbyNight.Game.menus;

/// <summary>Developer aid: each release of J saves a screenshot named after the screen size, scene and a counter.</summary>
public sealed class KTGetScreenShoot : Component
{
    public string levelName = "level_1";
    public int progr;
    public string suffix = "";

    /// <summary>The file name of the next picture.</summary>
    public string nextFileName
    {
        get
        {
            var size = Runtime.Device.ScreenSize;
            return string.Create(CultureInfo.InvariantCulture, $"_Screenshot_{(int)size.X}_{(int)size.Y}_{suffix}_{levelName}_{progr}.png");
        }
    }

    protected override void OnFirstFrame()
    {
        progr = 0;
        levelName = Runtime.Scenes.ActiveSceneName;
    }

    protected override void OnFrame()
    {
        // Off for players; letters typed into a text field (a nickname, a chat line) are not the developer keys.
        if (!KTStaticVariable.Of(Runtime).developerTools || Runtime.Ui.FocusedField != null)
        {
            return;
        }

        if (Runtime.Input.GetKeyUp(Key.J))
        {
            Runtime.Device.CaptureScreenshot(KTScreenshotFolder.pathFor(Runtime, nextFileName));
            progr++;
        }
    }
}
