using System.Numerics;
using DerbyNight.Engine.Rendering;
using DerbyNight.Game.core;

namespace DerbyNight.Game.art;

/// <summary>
/// The catalogue of runner families, the one place every screen reads them from: the single-player
/// and shared tables (models, boxes, clips, the runner sets they can spawn), the menu (play cards and
/// what they start), the lobby (maps, previews, the "runnerstype" values it accepts), the scene list
/// (one shared-table scene per family) and the guide.
/// A new family takes a member of <see cref="RunnerToExecuteInScene"/> and an entry here whose
/// <see cref="KTRunnerFamilyEntry.buildModel"/> points at its model (in <see cref="RunnerModels"/>,
/// built on the joints of <see cref="RunnerRig"/> its gait moves), with the next free map index.
/// </summary>
public static class KTRunnerCatalogue
{
    private static readonly Vector3 UprightBox = new Vector3(1.1f, 2.2f, 1.1f) / 1.6f;

    private static readonly KTRunnerGait UprightStride = new()
    {
        kind = KTGaitKind.stride, period = 0.6f, legSwing = 42f, armSwing = 50f, lean = 12f, sway = KTSwayKind.twist,
    };

    /// <summary>The families in the menu's order.</summary>
    public static readonly IReadOnlyList<KTRunnerFamilyEntry> families =
    [
        // Each model fits its lane as the leaning table camera sees it: its depth across the lane and
        // its height (which the lean lays over the lane above) stay within one lane's pitch on screen.
        // Boxes are in model units and grow with the model.
        new()
        {
            key = RunnerToExecuteInScene.horse, names = RunnerType.horse,
            menuButton = "ButtonPlayHorses", menuCaption = "HORSES",
            buildModel = RunnerModels.buildHorse,
            gait = new() { kind = KTGaitKind.gallop, period = 0.5f, legSwing = 40f, hindLegSwing = 35f },
            modelScale = 1.05f, box = new Vector3(1.0f, 2.6f, 2.8f) / 1.3f, stateAnimator = false, restHeight = 1.45f,
            ground = Color.FromHex("#2E7D32"), pictureFieldOfView = 36f,
            mapIndex = 0, mapName = "Horse Track", mapInfo = "Six thoroughbreds on the classic turf.",
            mapScene = "MultiplayerTableHorses", felt = Color.FromHex("#0E5B2E"),
        },
        new()
        {
            key = RunnerToExecuteInScene.robot, names = RunnerType.bot,
            menuButton = "ButtonPlayBot", menuCaption = "ROBOTS",
            buildModel = RunnerModels.buildRobot,
            gait = UprightStride with { armSwing = 30f },
            modelScale = 1.0f, box = UprightBox, stateAnimator = true, restHeight = 1.3f,
            ground = Color.FromHex("#37474F"), pictureFieldOfView = 30f,
            mapIndex = 1, mapName = "Robot Circuit", mapInfo = "Six racing robots on the steel track.",
            mapScene = "MultiplayerTableRobots", felt = Color.FromHex("#0E2A5B"),
        },
        new()
        {
            key = RunnerToExecuteInScene.dude, names = RunnerType.human,
            menuButton = "ButtonHumanHorses", menuCaption = "PEOPLE",
            buildModel = RunnerModels.buildDude,
            gait = UprightStride,
            modelScale = 1.2f, box = UprightBox, stateAnimator = true, restHeight = 1.05f,
            ground = Color.FromHex("#1565C0"), pictureFieldOfView = 30f,
            mapIndex = 2, mapName = "Runners' Stadium", mapInfo = "Six sprinters race for the tape.",
            mapScene = "MultiplayerTablePeople", felt = Color.FromHex("#5B0E1A"),
        },
        new()
        {
            key = RunnerToExecuteInScene.teddybig, names = RunnerType.human,
            menuButton = "ButtonTeddyHorses", menuCaption = "TEDDY BEARS",
            buildModel = RunnerModels.buildTeddy,
            gait = UprightStride with { period = 0.55f, legSwing = 30f, lean = 4f, sway = KTSwayKind.rock },
            modelScale = 0.98f, box = UprightBox, stateAnimator = true, restHeight = 0.95f,
            ground = Color.FromHex("#AD6F3B"), pictureFieldOfView = 30f,
            mapIndex = 3, mapName = "Teddy Meadow", mapInfo = "Six big teddy bears tumble to the line.",
            mapScene = "MultiplayerTableTeddies", felt = Color.FromHex("#4A2E12"),
        },
    ];

    /// <summary>The families in the order of their maps in the lobby.</summary>
    public static IEnumerable<KTRunnerFamilyEntry> inMapOrder => families.OrderBy(f => f.mapIndex);

    /// <summary>The entry a table key stands for; null for <c>none</c> or any other value.</summary>
    public static KTRunnerFamilyEntry? byKey(RunnerToExecuteInScene key) => families.FirstOrDefault(f => f.key == key);

    /// <summary>The entry of a family the caller knows is in the catalogue.</summary>
    public static KTRunnerFamilyEntry of(RunnerToExecuteInScene key) =>
        byKey(key) ?? throw new ArgumentOutOfRangeException(nameof(key), key, "not a runner family of the catalogue");

    /// <summary>The entry whose menu play button has that name, or null.</summary>
    public static KTRunnerFamilyEntry? byMenuButton(string buttonName) => families.FirstOrDefault(f => f.menuButton == buttonName);
}
