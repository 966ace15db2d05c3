using DerbyNight.Engine.Physics;
using DerbyNight.Engine.Scenes;

namespace DerbyNight.Game.table;

/// <summary>The finish line: every object entering its trigger volume is reported to the table as an arrival.</summary>
public sealed class KTFinalTriggerHorsesRace : Component, ITriggerHandler
{
    /// <summary>Played as each runner crosses the line.</summary>
    public Engine.Audio.AudioClip? finishSound;

    public void OnTriggerEnter(Collider other)
    {
        GetComponent<Engine.Audio.AudioSource>()?.PlayOneShot(finishSound);
        var controller = Runtime.FindWithTag("GameController");
        controller!.SendMessage("gotHorseArrive", other.GameObject, true);
    }
}
