using DerbyNight.Engine;
using DerbyNight.Engine.Rendering;
using DerbyNight.Engine.Scenes;
using DerbyNight.Game.multiplayer.lobby;

namespace DerbyNight.Game.scenes;

/// <summary>The shared table's map for the Horses: the table on felt of its own colour.</summary>
public static class MultiplayerTableSceneHorses
{
    public const string Name = KTMultiplayerMaps.horsesScene;

    public static SceneDefinition definition() => new(Name, build);

    public static void build(Runtime rt) => MultiplayerTableScene.build(rt, Color.FromHex("#0E5B2E"));
}
