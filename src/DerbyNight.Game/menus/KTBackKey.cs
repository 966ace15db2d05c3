using DerbyNight.Engine.Scenes;
using DerbyNight.Engine.UI;

namespace DerbyNight.Game.menus;

/// <summary>
/// Escape as the way back on the menu's views whose back is a button: an advert's CLOSE, the BACK of the
/// settings and of the guide. The first of them that is shown and can be pressed is pressed. An
/// Escape that ended typing into a text field only ends the typing. Screens with a back key of their own (the
/// tables, the lobby, the ranking) have none of these buttons.
/// </summary>
public sealed class KTBackKey : Component
{
    public static readonly string[] backButtons = ["ButtonAdClose", "ButtonSettingsExit", "ButtonGuideExit"];

    private bool wasTyping;

    protected override void OnFrame()
    {
        bool typing = wasTyping;
        wasTyping = Runtime.Ui.KeyboardCaptured;
        if (!Runtime.Input.BackKeyDown || typing || wasTyping)
        {
            return;
        }

        foreach (var name in backButtons)
        {
            if (Runtime.Find(name)?.GetComponent<Button>() is { } button && button.IsInteractable() && Runtime.Ui.IsShown(button.GameObject))
            {
                Runtime.Ui.Press(button);
                return;
            }
        }
    }
}
