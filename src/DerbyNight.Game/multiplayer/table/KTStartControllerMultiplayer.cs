/*
 * Turns the room's runner-set property into a code once, on creation, then records the set in the
 * shared multiplayer state before spawning it.
 */
using System.Globalization;
using DerbyNight.Game.core;
using DerbyNight.Game.multiplayer;
using DerbyNight.Game.platform;
using DerbyNight.Game.table;

namespace DerbyNight.Game.multiplayer.table;

/// <summary>Spawns, on this client only, the runner set that the room's "runnerstype" names.</summary>
public sealed class KTStartControllerMultiplayer : KTRunnerSetSpawner
{
    protected override void OnCreated()
    {
        var room = Runtime.MultiplayerService()?.CurrentRoom;
        object? raw = null;
        // With no room or no such property, raw stays null and runnerSet decides the code.
        room?.CustomProperties.TryGetValue(Game.multiplayer.table.KTTableKeys.runnerstype, out raw);
        int code = KTPeerValues.runnerSet(Runtime, raw);
        Runtime.Log.Info("runnerstype : " + code.ToString(CultureInfo.InvariantCulture));
        // A negative code leaves the recorded set untouched and spawns nothing.
        if (code < 0)
        {
            return;
        }

        KTStaticVariableMultiplayer.Of(Runtime).runnerToExecuteInScene = (RunnerToExecuteInScene)code;
        spawn((RunnerToExecuteInScene)code);
    }
}
