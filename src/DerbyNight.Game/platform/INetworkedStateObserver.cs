
namespace DerbyNight.Game.platform;

/// <summary>
/// A component whose state travels on its view's state stream: on the owned copy it writes its values at
/// the send rate (isWriting true); on the other copies it reads them back in the same order.
/// </summary>
public interface INetworkedStateObserver
{
    void OnSerializeView(NetStateStream stream, bool isWriting);
}
