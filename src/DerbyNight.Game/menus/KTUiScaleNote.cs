using System.Globalization;
using DerbyNight.Engine.Scenes;
using DerbyNight.Engine.UI;

namespace DerbyNight.Game.menus;

/// <summary>
/// Under the interface-scale choice: says when the window is too small for the chosen scale and the menu
/// is drawn at the largest scale that fits instead, or that the choice would make text too small to read on
/// this window and the menu is drawn larger; empty while the choice is drawn as it is.
/// </summary>
public sealed class KTUiScaleNote : Component
{
    public Canvas? menuCanvas;

    protected override void OnFrame()
    {
        var text = GetComponent<Text>();
        if (text == null || menuCanvas == null)
        {
            return;
        }

        text.Content = menuCanvas.ScaleClamped ? noteFor(menuCanvas.EffectiveUiScale)
            : menuCanvas.ScaleRaised ? raisedNoteFor(menuCanvas.EffectiveUiScale)
            : string.Empty;
    }

    /// <summary>The note for a scale raised so that no text draws under the floor.</summary>
    public static string raisedNoteFor(float shown) =>
        "The menu is shown at " + Math.Floor(shown * 100f + 0.5f).ToString(CultureInfo.InvariantCulture) + " %, so its text stays readable here.";

    /// <summary>The note for a scale lowered to fit.</summary>
    public static string noteFor(float shown) =>
        "The menu is shown at " + Math.Floor(shown * 100f + 0.5f).ToString(CultureInfo.InvariantCulture) + " %, the largest that fits this window.";
}
