using DerbyNight.Engine;
using DerbyNight.Engine.Rendering;
using DerbyNight.Engine.Scenes;
using DerbyNight.Game.multiplayer.lobby;

namespace DerbyNight.Game.scenes;

/// <summary>The shared table's map for the Teddies: the table on felt of its own colour.</summary>
public static class MultiplayerTableSceneTeddies
{
    public const string Name = KTMultiplayerMaps.teddiesScene;

    public static SceneDefinition definition() => new(Name, build);

    public static void build(Runtime rt) => MultiplayerTableScene.build(rt, Color.FromHex("#4A2E12"));
}
