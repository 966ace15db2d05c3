using System.Numerics;
using DerbyNight.Game.art;
using DerbyNight.Game.core;

namespace DerbyNight.Game.multiplayer.lobby;

/// <summary>
/// The lobby's maps: one multiplayer table per runner family of the catalogue, at the family's map
/// index, and the paddock. A map's position in this list is its map index in room names, so it never
/// moves: new families take the next free index after the paddock's.
/// </summary>
public static class KTMultiplayerMaps
{
    /// <summary>The avatar room, where players walk about instead of betting.</summary>
    public const string paddockScene = "MultiplayerPaddock_O";

    /// <summary>The paddock's map index, between the first four families and any later one.</summary>
    public const int paddockIndex = 4;

    /// <summary>Builds the map list, ordered by map index.</summary>
    public static List<AllMaps> create() =>
        KTRunnerCatalogue.families
            .Select(f => (index: f.mapIndex, map: map(f.mapName, f.mapInfo, f.mapScene, f.key, f.names)))
            .Append((index: paddockIndex, map: map("Paddock", "No race: walk about and meet the other players.", paddockScene, RunnerToExecuteInScene.none, RunnerType.horse)))
            .OrderBy(m => m.index)
            .Select(m => m.map)
            .ToList();

    /// <summary>A map of a runner family, or the paddock (no runners, horse names).</summary>
    private static AllMaps map(string name, string info, string scene, RunnerToExecuteInScene runners, RunnerType names) => new()
    {
        mapName = name,
        mapInfo = info,
        mapSceneToLoad = scene,
        mapPreviewTexDimention = new Vector2(288f, 162f),
        wantBackgroundImageOnButton = true,
        runners = runners,
        runnerType = names,
    };
}
