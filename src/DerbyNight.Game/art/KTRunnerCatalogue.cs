using System.Numerics;
using DerbyNight.Engine.Rendering;
using DerbyNight.Game.core;

namespace DerbyNight.Game.art;

/// <summary>
/// One runner family as every screen sees it: its model family and table key, the name table of its
/// lanes, the menu's play button and caption, how large it stands on the table and how big its
/// collision box is, whether a state machine or named clips animate it, the height its body rests at,
/// and the ground of its picture on the menu and in the lobby.
/// </summary>
public sealed record KTRunnerFamilyEntry(
    RunnerFamily family,
    RunnerToExecuteInScene key,
    RunnerType names,
    string menuButton,
    string menuCaption,
    float modelScale,
    Vector3 box,
    bool stateAnimator,
    float restHeight,
    Color ground);

/// <summary>
/// The catalogue of runner families, read by the tables (models, boxes, clips), the menu (play cards
/// and what they start), the lobby's map previews and the guide. A new family is an entry here and
/// its model in <see cref="RunnerModels"/>.
/// </summary>
public static class KTRunnerCatalogue
{
    /// <summary>The families in the menu's order.</summary>
    public static readonly IReadOnlyList<KTRunnerFamilyEntry> families =
    [
        // Models read from the leaning table camera; the upright families a little larger than the
        // horses, which show their whole flank. Boxes are in model units and grow with the model.
        new(RunnerFamily.horse, RunnerToExecuteInScene.horse, RunnerType.horse, "ButtonPlayHorses", "HORSES", 2.3f, new Vector3(1.0f, 2.6f, 2.8f) / 1.3f, false, 1.45f, Color.FromHex("#2E7D32")),
        new(RunnerFamily.robot, RunnerToExecuteInScene.robot, RunnerType.bot, "ButtonPlayBot", "ROBOTS", 2.6f, new Vector3(1.1f, 2.2f, 1.1f) / 1.6f, true, 1.3f, Color.FromHex("#37474F")),
        new(RunnerFamily.dude, RunnerToExecuteInScene.dude, RunnerType.human, "ButtonHumanHorses", "PEOPLE", 2.6f, new Vector3(1.1f, 2.2f, 1.1f) / 1.6f, true, 1.05f, Color.FromHex("#1565C0")),
        new(RunnerFamily.teddybig, RunnerToExecuteInScene.teddybig, RunnerType.human, "ButtonTeddyHorses", "TEDDY BEARS", 2.6f, new Vector3(1.1f, 2.2f, 1.1f) / 1.6f, true, 0.95f, Color.FromHex("#AD6F3B")),
    ];

    public static KTRunnerFamilyEntry of(RunnerFamily family) => families.First(f => f.family == family);

    /// <summary>The entry a table key stands for; null for <c>none</c> or any other value.</summary>
    public static KTRunnerFamilyEntry? byKey(RunnerToExecuteInScene key) => families.FirstOrDefault(f => f.key == key);

    /// <summary>The entry whose menu play button has that name, or null.</summary>
    public static KTRunnerFamilyEntry? byMenuButton(string buttonName) => families.FirstOrDefault(f => f.menuButton == buttonName);
}
