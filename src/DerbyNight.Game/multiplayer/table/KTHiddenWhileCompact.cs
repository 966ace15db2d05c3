using DerbyNight.Engine.Rendering;
using DerbyNight.Engine.Scenes;
using DerbyNight.Game.menus;

namespace DerbyNight.Game.multiplayer.table;

/// <summary>
/// Leaves a piece of a seat's mat undrawn while the shared table shows its compact arrangement, whose seat row lies
/// over the mats: the edge of it that peeks out between the row's panels reads as a stray chip there.
/// </summary>
public sealed class KTHiddenWhileCompact : Component
{
    /// <summary>The canvas whose layout says which arrangement the table shows.</summary>
    public string layoutCanvas = "SharedTableCanvas";

    public GameObject? part;

    private KTScreenLayout? layout;
    private bool hidden;

    protected override void OnLateFrame()
    {
        layout ??= Runtime.Find(layoutCanvas)?.GetComponent<KTScreenLayout>();
        bool hide = layout?.IsCompact == true;
        if (hide == hidden || part?.GetComponent<MeshRenderer>() is not { } renderer)
        {
            return;
        }

        renderer.Enabled = !hide;
        hidden = hide;
    }
}
