using System.Globalization;
using DerbyNight.Engine.Scenes;
using DerbyNight.Engine.UI;

namespace DerbyNight.Game.menus;

/// <summary>
/// Keeps SETTINGS' window-size list on the size the window really has while the settings show (a size
/// given on the command line or by the settings file, a fullscreen screen, a window the player dragged):
/// an offered size is selected as it is; any other size shows as an extra last entry, "W x H (now)".
/// </summary>
public sealed class KTRunningWindowSize : Component
{
    public Dropdown? list;

    /// <summary>The list's entry of a window size: its index among the offered sizes, or -1.</summary>
    public static int offeredIndex(int width, int height) =>
        Array.IndexOf(KTGameSettings.windowSizes, string.Create(CultureInfo.InvariantCulture, $"{width} x {height}"));

    private System.Numerics.Vector2 shownFor = new(-1, -1);

    protected override void OnShown() => show();

    // Only a window that really changed size moves the list: a size just picked stays shown while the
    // window is still being resized to it.
    protected override void OnFrame()
    {
        if (Runtime.Device.ScreenSize != shownFor)
        {
            show();
        }
    }

    private void show()
    {
        if (list == null || list.IsExpanded)
        {
            return;
        }

        var size = Runtime.Device.ScreenSize;
        shownFor = size;
        int w = (int)MathF.Round(size.X), h = (int)MathF.Round(size.Y);
        int index = offeredIndex(w, h);
        int offered = KTGameSettings.windowSizes.Length;
        if (index < 0)
        {
            string running = string.Create(CultureInfo.InvariantCulture, $"{w} x {h} (now)");
            if (list.Options.Count <= offered)
            {
                list.Options.Add(new DropdownOption(running));
            }
            else if (list.Options[offered].Text != running)
            {
                list.Options[offered] = new DropdownOption(running);
                list.RefreshShownValue();
            }

            index = offered;
        }
        else
        {
            while (list.Options.Count > offered)
            {
                list.Options.RemoveAt(list.Options.Count - 1);
            }
        }

        if (list.Value != index)
        {
            list.SetValueWithoutNotify(index);
        }
    }
}
