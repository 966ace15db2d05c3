using DerbyNight.Engine.Scenes;
using DerbyNight.Game.core;

namespace DerbyNight.Game.table;

/// <summary>Spawns the runner set of the family chosen for the table.</summary>
public sealed class KTStartController : Component
{
    public ObjectTemplate? dudeRunnersTemplate;

    public ObjectTemplate? robotRunnersTemplate;

    public ObjectTemplate? horseRunnersTemplate;

    public ObjectTemplate? teddybigRunnersTemplate;

    /// <summary>Which holder names the set: the multiplayer one when true.</summary>
    public bool isMultiplayerScene = true;

    protected override void OnCreated()
    {
        var family = isMultiplayerScene ? KTStaticVariableMultiplayer.Of(Runtime).runnerToExecuteInScene : KTStaticVariable.Of(Runtime).runnerToExecuteInScene;
        var template = templateOf(family, dudeRunnersTemplate, robotRunnersTemplate, horseRunnersTemplate, teddybigRunnersTemplate);
        if (template != null)
        {
            Runtime.Instantiate(template);
        }
    }

    /// <summary>The runner set of a family among the four; none for <c>none</c> or any other value.</summary>
    public static ObjectTemplate? templateOf(RunnerToExecuteInScene family, ObjectTemplate? dude, ObjectTemplate? robot, ObjectTemplate? horse, ObjectTemplate? teddybig) => family switch
    {
        RunnerToExecuteInScene.robot => robot,
        RunnerToExecuteInScene.dude => dude,
        RunnerToExecuteInScene.horse => horse,
        RunnerToExecuteInScene.teddybig => teddybig,
        _ => null,
    };
}
