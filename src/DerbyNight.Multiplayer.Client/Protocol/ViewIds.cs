namespace DerbyNight.Multiplayer.Protocol;

/// <summary>
/// View ids are unique in a room without asking the service: each actor owns the range
/// [actor × <see cref="PerActor"/>, (actor + 1) × <see cref="PerActor"/>); range 0 holds the scene's own views.
/// </summary>
public static class ViewIds
{
    public const int PerActor = 10_000;
    public const int MaxActor = int.MaxValue / PerActor - 1;

    public static int OwnerRange(int viewId) => viewId / PerActor;
    public static bool IsSceneView(int viewId) => viewId is > 0 and < PerActor;
}
