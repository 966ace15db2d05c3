using System.Globalization;
using DerbyNight.Engine.Scenes;
using DerbyNight.Engine.UI;

namespace DerbyNight.Game.menus;

/// <summary>
/// Under the interface-scale choice: says when the window is too small for the chosen scale and the menu
/// is drawn at the largest scale that fits instead; empty while the choice fits.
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

        text.Content = menuCanvas.ScaleClamped ? noteFor(menuCanvas.EffectiveUiScale) : string.Empty;
    }

    /// <summary>The note for a scale lowered to fit.</summary>
    public static string noteFor(float shown) =>
        "The menu is shown at " + Math.Floor(shown * 100f + 0.5f).ToString(CultureInfo.InvariantCulture) + " %, the largest that fits this window.";
}
