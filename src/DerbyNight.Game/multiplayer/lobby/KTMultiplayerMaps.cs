using System.Numerics;
using DerbyNight.Game.art;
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
        map("Horse Track", "Six thoroughbreds on the classic turf.", horsesScene, RunnerFamily.horse),
        map("Robot Circuit", "Six racing robots on the steel track.", robotsScene, RunnerFamily.robot),
        map("Runners' Stadium", "Six sprinters race for the tape.", peopleScene, RunnerFamily.dude),
        map("Teddy Meadow", "Six big teddy bears tumble to the line.", teddiesScene, RunnerFamily.teddybig),
        map("Paddock", "No race: walk about and meet the other players.", paddockScene, null),
    ];

    /// <summary>A map of a runner family of the catalogue, or the paddock (no family: no race, horse names).</summary>
    private static AllMaps map(string name, string info, string scene, RunnerFamily? family) => new()
    {
        mapName = name,
        mapInfo = info,
        mapSceneToLoad = scene,
        mapPreviewTexDimention = new Vector2(288f, 162f),
        wantBackgroundImageOnButton = true,
        runners = family is { } f ? KTRunnerCatalogue.of(f).key : RunnerToExecuteInScene.none,
        runnerType = family is { } n ? KTRunnerCatalogue.of(n).names : RunnerType.horse,
    };
}
