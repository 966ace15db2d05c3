using DerbyNight.Engine.Scenes;

namespace DerbyNight.Game.menus;

/// <summary>Switches off, at the first frame, the objects a scene lists (touch controls and the like).</summary>
public sealed class KTCustomPlayerController : Component
{
    public List<GameObject> toDeleteOnMobile = new();

    protected override void OnFirstFrame()
    {
        foreach (var item in toDeleteOnMobile)
        {
            if (!item.IsDestroyed)
            {
                item.SetActive(false);
            }
        }
    }
}
