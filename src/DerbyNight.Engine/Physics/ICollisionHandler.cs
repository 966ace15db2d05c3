namespace DerbyNight.Engine.Physics;

/// <summary>Implemented by components that react to solid contacts; enter is raised once when a contact starts.</summary>
public interface ICollisionHandler
{
    void OnCollisionEnter(Collision collision);

    void OnCollisionExit(Collision collision)
    {
    }
}
