using DerbyNight.Game.core;

namespace DerbyNight.Game.table;

/// <summary>Spawns the runner set of the family chosen for the table.</summary>
public sealed class KTStartController : KTRunnerSetSpawner
{
    /// <summary>Which holder names the set: the multiplayer one when true.</summary>
    public bool isMultiplayerScene = true;

    protected override void OnCreated() =>
        spawn(isMultiplayerScene ? KTStaticVariableMultiplayer.Of(Runtime).runnerToExecuteInScene : KTStaticVariable.Of(Runtime).runnerToExecuteInScene);
}
