using System.Numerics;
using DerbyNight.Engine.Rendering;
using DerbyNight.Game.core;

namespace DerbyNight.Game.multiplayer.lobby;

/// <summary>
/// The lobby's maps: one multiplayer table per runner family. A map's position in this list is its map index
/// in room names, so new maps go at the end.
/// </summary>
public static class KTMultiplayerMaps
{
    public const string horsesScene = "MultiplayerTableHorses";
    public const string robotsScene = "MultiplayerTableRobots";
    public const string peopleScene = "MultiplayerTablePeople";
    public const string teddiesScene = "MultiplayerTableTeddies";

    /// <summary>The avatar room, where players walk about instead of betting.</summary>
    public const string paddockScene = "MultiplayerPaddock_O";

    /// <summary>Builds the map list with freshly painted previews.</summary>
    public static List<AllMaps> create() =>
    [
        map("Horse Track", "Six thoroughbreds on the classic turf.", horsesScene, RunnerToExecuteInScene.horse, RunnerType.horse, Color.FromHex("#2E7D32"), 2),
        map("Robot Circuit", "Six racing robots on the steel track.", robotsScene, RunnerToExecuteInScene.robot, RunnerType.bot, Color.FromHex("#37474F"), 1),
        map("Runners' Stadium", "Six sprinters race for the tape.", peopleScene, RunnerToExecuteInScene.dude, RunnerType.human, Color.FromHex("#1565C0"), 3),
        map("Teddy Meadow", "Six big teddy bears tumble to the line.", teddiesScene, RunnerToExecuteInScene.teddybig, RunnerType.human, Color.FromHex("#AD6F3B"), 2),
        map("Paddock", "No race: walk about and meet the other players.", paddockScene, RunnerToExecuteInScene.none, RunnerType.horse, Color.FromHex("#558B2F"), 0),
    ];

    private static AllMaps map(string name, string info, string scene, RunnerToExecuteInScene runners, RunnerType runnerType, Color infield, int leaders) => new()
    {
        mapName = name,
        mapInfo = info,
        mapSceneToLoad = scene,
        mapPreview = KTMapPreview.paint("mapPreview_" + scene, infield, leaders),
        mapPreviewTexDimention = new Vector2(288f, 162f),
        wantBackgroundImageOnButton = true,
        runners = runners,
        runnerType = runnerType,
    };
}
