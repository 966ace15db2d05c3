namespace DerbyNight.Engine.Physics;

/// <summary>Whether a query meets trigger colliders.</summary>
public enum TriggerQuery
{
    /// <summary>As <see cref="PhysicsWorld.QueriesHitTriggers"/> says (true by default).</summary>
    UseWorldSetting,
    Hit,
    Ignore,
}
