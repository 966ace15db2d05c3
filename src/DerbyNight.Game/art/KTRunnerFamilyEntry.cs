using System.Numerics;
using DerbyNight.Engine.Rendering;
using DerbyNight.Engine.Scenes;
using DerbyNight.Game.core;

namespace DerbyNight.Game.art;

/// <summary>
/// Everything one runner family is, as every screen sees it: its table key and lane names, the menu's
/// play card, the model and how it moves, its size on the table, its picture on the menu and in the
/// lobby, and its map of the shared table.
/// </summary>
public sealed record KTRunnerFamilyEntry
{
    /// <summary>The value a table, a menu button and the room property "runnerstype" carry for it.</summary>
    public required RunnerToExecuteInScene key { get; init; }

    /// <summary>The name table of its lanes.</summary>
    public required RunnerType names { get; init; }

    /// <summary>Object name of its play card on the main menu.</summary>
    public required string menuButton { get; init; }

    public required string menuCaption { get; init; }

    /// <summary>Builds one runner's model, wearing the colours and number of the lane, into an object.</summary>
    public required Action<GameObject, int> buildModel { get; init; }

    public required KTRunnerGait gait { get; init; }

    /// <summary>Size of the model on the table.</summary>
    public required float modelScale { get; init; }

    /// <summary>Collision box in model units; it grows with the model.</summary>
    public required Vector3 box { get; init; }

    /// <summary>True when a state machine animates the runners; false for named clips.</summary>
    public required bool stateAnimator { get; init; }

    /// <summary>Height of the body's pivot above the ground, where the clips hold it.</summary>
    public required float restHeight { get; init; }

    /// <summary>Ground of its picture on the menu card and the map preview.</summary>
    public required Color ground { get; init; }

    /// <summary>Vertical field of view of the camera that draws its picture, in degrees.</summary>
    public required float pictureFieldOfView { get; init; }

    /// <summary>Its map's position in the lobby, which room names carry: it never changes once released.</summary>
    public required int mapIndex { get; init; }

    public required string mapName { get; init; }

    public required string mapInfo { get; init; }

    /// <summary>The shared table's scene for this family.</summary>
    public required string mapScene { get; init; }

    /// <summary>Felt colour of its shared table.</summary>
    public required Color felt { get; init; }
}
