namespace DerbyNight.Engine.Physics;

/// <summary>
/// Implemented by components that react to trigger volumes. Both objects of a pair are told, each
/// receiving the other's collider. Exit and stay are optional.
/// </summary>
public interface ITriggerHandler
{
    void OnTriggerEnter(Collider other);

    void OnTriggerStay(Collider other)
    {
    }

    void OnTriggerExit(Collider other)
    {
    }
}
