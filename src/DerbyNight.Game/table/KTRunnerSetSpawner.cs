using DerbyNight.Engine.Scenes;
using DerbyNight.Game.core;

namespace DerbyNight.Game.table;

/// <summary>
/// What both tables' start controllers hold: the runner set of each family, which the scene fills
/// from the catalogue, and the spawn of the one a table is given. The four named templates read and
/// write the same map.
/// </summary>
public abstract class KTRunnerSetSpawner : Component
{
    /// <summary>The runner set of each family, by its table key.</summary>
    public Dictionary<RunnerToExecuteInScene, ObjectTemplate> runnerTemplates { get; } = [];

    public ObjectTemplate? dudeRunnersTemplate
    {
        get => templateOf(RunnerToExecuteInScene.dude);
        set => setTemplate(RunnerToExecuteInScene.dude, value);
    }

    public ObjectTemplate? robotRunnersTemplate
    {
        get => templateOf(RunnerToExecuteInScene.robot);
        set => setTemplate(RunnerToExecuteInScene.robot, value);
    }

    public ObjectTemplate? horseRunnersTemplate
    {
        get => templateOf(RunnerToExecuteInScene.horse);
        set => setTemplate(RunnerToExecuteInScene.horse, value);
    }

    public ObjectTemplate? teddybigRunnersTemplate
    {
        get => templateOf(RunnerToExecuteInScene.teddybig);
        set => setTemplate(RunnerToExecuteInScene.teddybig, value);
    }

    /// <summary>The runner set of a family; none for <c>none</c>, a value without a set, or any other value.</summary>
    public ObjectTemplate? templateOf(RunnerToExecuteInScene family) => runnerTemplates.GetValueOrDefault(family);

    /// <summary>Creates one copy of the family's runner set, at the set's own place; nothing when it has none.</summary>
    protected void spawn(RunnerToExecuteInScene family)
    {
        if (templateOf(family) is { } template)
        {
            Runtime.Instantiate(template);
        }
    }

    private void setTemplate(RunnerToExecuteInScene family, ObjectTemplate? template)
    {
        if (template is null)
        {
            runnerTemplates.Remove(family);
        }
        else
        {
            runnerTemplates[family] = template;
        }
    }
}
