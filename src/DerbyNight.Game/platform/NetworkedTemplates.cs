using DerbyNight.Engine;
using DerbyNight.Engine.Scenes;

namespace DerbyNight.Game.platform;

/// <summary>
/// The templates of networked objects a scene takes from the room's other players. A peer's object of any
/// other template (a menu row, a payout chip, an avatar at the table) is not made in this scene.
/// </summary>
public sealed class NetworkedTemplates : Component
{
    public List<string> Names { get; } = [];

    /// <summary>Whether an active scene object of this runtime names the template.</summary>
    public static bool Accepts(Runtime runtime, string template) =>
        runtime.FindComponents<NetworkedTemplates>().Any(t => t.Enabled && t.Names.Contains(template, StringComparer.Ordinal));
}
