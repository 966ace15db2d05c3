using DerbyNight.Engine.Scenes;

namespace DerbyNight.Game.multiplayer.lobby;

/// <summary>In the paddock the arrow keys walk the avatar, so they do not also move the interface's focus (Tab still does).</summary>
public sealed class KTArrowKeysWalk : Component
{
    protected override void OnFirstFrame() => Runtime.Ui.ArrowNavigation = false;

    protected override void OnDestroyed() => Runtime.Ui.ArrowNavigation = true;
}
