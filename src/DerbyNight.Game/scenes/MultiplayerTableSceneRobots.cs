using DerbyNight.Engine;
using DerbyNight.Engine.Rendering;
using DerbyNight.Engine.Scenes;
using DerbyNight.Game.multiplayer.lobby;

namespace DerbyNight.Game.scenes;

/// <summary>The shared table's map for the Robots: the table on felt of its own colour.</summary>
public static class MultiplayerTableSceneRobots
{
    public const string Name = KTMultiplayerMaps.robotsScene;

    public static SceneDefinition definition() => new(Name, build);

    public static void build(Runtime rt) => MultiplayerTableScene.build(rt, Color.FromHex("#0E2A5B"));
}
