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
        var family = isMultiplayerScene ? KTStaticVariableMultiplayer.runnerToExecuteInScene : KTStaticVariable.runnerToExecuteInScene;
        var template = family switch
        {
            RunnerToExecuteInScene.robot => robotRunnersTemplate,
            RunnerToExecuteInScene.dude => dudeRunnersTemplate,
            RunnerToExecuteInScene.horse => horseRunnersTemplate,
            RunnerToExecuteInScene.teddybig => teddybigRunnersTemplate,
            _ => null,
        };
        if (template != null)
        {
            Runtime.Instantiate(template);
        }
    }
}
