using DerbyNight.Engine.Audio;
using DerbyNight.Engine.Physics;
using DerbyNight.Engine.Scenes;

namespace DerbyNight.Game.menus;

/// <summary>The bump of a walking character: an obstacle hit plays "GruntObstacoleHit" unless it is still playing.</summary>
public sealed class OnPlayerAudioController : Component, ICollisionHandler
{
    public AudioSource? GruntObstacoleHit;

    protected override void OnFirstFrame() =>
        GruntObstacoleHit = Runtime.FindIncludingInactive("GruntObstacoleHit")?.GetComponent<AudioSource>();

    public void OnCollisionEnter(Collision collision)
    {
        if (collision.Tag == "Obstacle" && GruntObstacoleHit != null && !GruntObstacoleHit.IsPlaying)
        {
            GruntObstacoleHit.Play();
        }
    }
}
