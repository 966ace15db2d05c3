using DerbyNight.Engine.Scenes;

namespace DerbyNight.Game.multiplayer.lobby;

/// <summary>
/// The lobby's first menu: "BUTTON_PLAY_MULTIPLAYER" opens the multiplayer windows and starts the census.
/// Escape goes one step back: on the base menu to the game's first scene, elsewhere as the shown panel's
/// Back button does.
/// </summary>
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

    protected override void OnFrame()
    {
        // Escape in a text field leaves the field, not the screen.
        if (!Runtime.Input.BackKeyDown || Runtime.Ui.FocusedField != null)
        {
            return;
        }

        if (multiplayerWindows is { ActiveSelf: true } && multiplayerConnectController?.GetComponent<CheckForMultiplayerRooms>() is { Enabled: true } lobby)
        {
            lobby.gotBackMainMenuButton();
        }
        else
        {
            Runtime.Scenes.LoadScene(0);
        }
    }
}
