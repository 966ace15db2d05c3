using System.Numerics;
using DerbyNight.Engine.Scenes;
using DerbyNight.Engine.UI;
using DerbyNight.Game.platform;

namespace DerbyNight.Game.multiplayer.table;

/// <summary>
/// A plain room scene: shows the room's data and walks the local player's avatar in; its menu button
/// leaves the room and the service, and the disconnection returns to the first scene.
/// </summary>
public sealed class MPInSceneController : MultiplayerBehaviour
{
    public string playerTemplateName = "Player";
    public GameObject? spawnPoint;

    protected override void OnFirstFrame()
    {
        var mp = Multiplayer;
        var room = mp.CurrentRoom;
        string roomName = room?.Name ?? "";
        string maxPlayers = (room?.MaxPlayers ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture);
        string count = (room?.PlayerCount ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture);
        Runtime.Log.Info("[MPInSceneController][Start] Network : " + mp.IsConnectedAndReady + " : " + roomName + " : " + mp.PlayerName + " : " + maxPlayers + " : " + count);
        show("LabelRoomName", "Room Name : " + roomName);
        show("LabelRoomSceneName", "Scene Name : " + Runtime.Scenes.ActiveSceneName);
        show("LabelPlayerName", "Player Name : " + mp.PlayerName);
        show("LabelMaxPlayers", "Room Max Players : " + maxPlayers);
        show("LabelConnected", "Connected : " + mp.IsConnectedAndReady);
        var spawn = spawnPoint?.Position ?? Vector3.Zero;
        var right = spawnPoint != null ? Vector3.Transform(Vector3.UnitX, spawnPoint.Rotation) : Vector3.UnitX;
        var taken = Runtime.FindAllWithTag("Remote").Concat(Runtime.FindAllWithTag("PlayerMP")).Select(o => o.Position);
        var place = DerbyNight.Game.multiplayer.lobby.KTSpawnRules.spawnPosition(spawn, right, mp.LocalPlayer.ActorNumber, taken);
        if (mp.InRoom && mp.Instantiate(playerTemplateName, place, Quaternion.Identity) is { } avatar)
        {
            avatar.Name = mp.PlayerName;
        }
    }

    protected override void OnFrame()
    {
        // Escape leaves the room as the menu button does; in the chat's text field it only ends the typing.
        if (Runtime.Input.BackKeyDown && Runtime.Ui.FocusedField == null)
        {
            gotMainMenuButton(GameObject);
        }
    }

    public void gotMainMenuButton(GameObject go)
    {
        Runtime.Log.Info("****** gotMainMenuButton ************ " + go.Name);
        Multiplayer.LeaveRoom();
        Multiplayer.LeaveLobby();
        Multiplayer.Disconnect();
    }

    public override void OnDisconnected(NetDisconnectCause cause, string message) => Runtime.Scenes.LoadScene(0);

    private void show(string name, string content)
    {
        if (Runtime.Find(name)?.GetComponent<Text>() is { } label)
        {
            label.Content = content;
        }
    }
}
