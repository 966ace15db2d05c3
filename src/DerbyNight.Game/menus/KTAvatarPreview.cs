using DerbyNight.Engine.Scenes;
using DerbyNight.Engine.UI;

namespace DerbyNight.Game.menus;

/// <summary>Shows the picture "playerAvatar_" + code of the avatar chosen in a drop-down list.</summary>
public sealed class KTAvatarPreview : Component
{
    public Dropdown? avatarList;
    private int shown = -1;

    protected override void OnFrame()
    {
        if (avatarList == null || avatarList.Value == shown)
        {
            return;
        }

        shown = avatarList.Value;
        var image = GetComponent<Image>();
        if (image != null)
        {
            image.Sprite = Runtime.Resources.Load<Sprite>(KTMenuArt.avatarPrefix + shown);
        }
    }
}
