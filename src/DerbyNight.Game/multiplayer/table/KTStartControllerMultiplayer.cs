using System.Globalization;
using DerbyNight.Engine.Scenes;
using DerbyNight.Game.core;
using DerbyNight.Game.multiplayer;
using DerbyNight.Game.platform;
using DerbyNight.Game.table;

namespace DerbyNight.Game.multiplayer.table;

/// <summary>Spawns, on this client only, the runner set that the room's "runnerstype" names.</summary>
public sealed class KTStartControllerMultiplayer : Component
{
    public ObjectTemplate? dudeRunnersTemplate;
    public ObjectTemplate? robotRunnersTemplate;
    public ObjectTemplate? horseRunnersTemplate;
    public ObjectTemplate? teddybigRunnersTemplate;

    protected override void OnCreated()
    {
        var room = Runtime.MultiplayerService()?.CurrentRoom;
        object? raw = null;
        room?.CustomProperties.TryGetValue(Game.multiplayer.table.KTTableKeys.runnerstype, out raw);
        int code = KTPeerValues.runnerSet(Runtime, raw);
        Runtime.Log.Info("runnerstype : " + code.ToString(CultureInfo.InvariantCulture));
        if (code is < 0 or > 3)
        {
            return;
        }

        KTStaticVariableMultiplayer.Of(Runtime).runnerToExecuteInScene = (RunnerToExecuteInScene)code;
        var template = KTStartController.templateOf((RunnerToExecuteInScene)code, dudeRunnersTemplate, robotRunnersTemplate, horseRunnersTemplate, teddybigRunnersTemplate);
        if (template != null)
        {
            Runtime.Instantiate(template);
        }
    }
}
