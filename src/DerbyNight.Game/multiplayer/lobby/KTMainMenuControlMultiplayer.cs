using DerbyNight.Engine.Scenes;

namespace DerbyNight.Game.multiplayer.lobby;

/// <summary>The lobby's first menu: "BUTTON_PLAY_MULTIPLAYER" opens the multiplayer windows and starts the census.</summary>
public sealed class KTMainMenuControlMultiplayer : Component
{
    public GameObject? BaseMenuWindow;
    public GameObject? multiplayerWindows;
    public GameObject? multiplayerConnectController;

    public void buttonsClickController(GameObject go)
    {
        if (go.Name != "BUTTON_PLAY_MULTIPLAYER")
        {
            return;
        }

        BaseMenuWindow?.SetActive(false);
        multiplayerWindows?.SetActive(true);
        multiplayerConnectController?.SetActive(true);
    }
}
