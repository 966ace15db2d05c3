using System.Numerics;
using DerbyNight.Engine.Rendering;
using DerbyNight.Game.core;

namespace DerbyNight.Game.multiplayer.lobby;

/// <summary>One map a room can be created for: a multiplayer table scene and the runner family that races in it.</summary>
public sealed class AllMaps
{
    /// <summary>Shown on the map button; stored as the room property "MapName".</summary>
    public string mapName = string.Empty;

    /// <summary>Description shown on the map button.</summary>
    public string mapInfo = string.Empty;

    /// <summary>The scene the room loads; also the map button's object name.</summary>
    public string mapSceneToLoad = string.Empty;

    /// <summary>Preview on the map button and on room list items.</summary>
    public Texture2D? mapPreview;

    /// <summary>Size given to the preview on the map button, in reference units.</summary>
    public Vector2 mapPreviewTexDimention = new(320f, 180f);

    public bool wantBackgroundImageOnButton = true;

    public RunnerToExecuteInScene runners = RunnerToExecuteInScene.horse;

    public RunnerType runnerType = RunnerType.horse;
}
