using DerbyNight.Engine.Scenes;
using DerbyNight.Engine.UI;

namespace DerbyNight.Game.menus;

/// <summary>
/// A slide-in container's show/hide button. The button's picture tells the state: while it shows the
/// picture named "Windowed" (<see cref="spriteHide"/>) the container is open.
/// </summary>
public sealed class KTDrawContainerControl : Component
{
    public const string openPictureName = "Windowed";

    public Image? imageHideContainer;
    public Sprite? spriteHide;
    public Sprite? spriteView;
    public GameObject? containerToHide;

    public void gotHideShowContailnerButton(GameObject control)
    {
        if (imageHideContainer == null)
        {
            return;
        }

        if (imageHideContainer.Sprite?.Name == openPictureName)
        {
            imageHideContainer.Sprite = spriteView;
            containerToHide?.SetActive(false);
        }
        else
        {
            imageHideContainer.Sprite = spriteHide;
            containerToHide?.SetActive(true);
        }
    }
}
