using System.Globalization;
using DerbyNight.Engine.Rendering;
using DerbyNight.Engine.Scenes;
using DerbyNight.Engine.UI;
using DerbyNight.Game.core;
using DerbyNight.Game.platform;
using DerbyNight.Game.table;

namespace DerbyNight.Game.multiplayer.table;

/// <summary>
/// A player's seat object, one copy on every client: it names itself after its owner and fills the seat
/// panel of the owner's seat with avatar, name, flag, cash and seat colour.
/// </summary>
public sealed class KTNewNetworkControlOnPlayer : MultiplayerBehaviour
{
    public NetworkedView? pv;
    public List<Color> multiplayerPlayersColor = new();
    public List<Component> ScriptsToDeleteOnNotMine = new();
    public int playerPositionOnTable;
    public KTGameControllerMultiplayer? _KTGameControllerMultiplayer;

    private int shownSeat;

    protected override void OnFirstFrame()
    {
        pv ??= GetComponent<NetworkedView>();
        _KTGameControllerMultiplayer = Runtime.Find(KTTableKeys.SeatControllerObject)?.GetComponent<KTGameControllerMultiplayer>();
        if (pv == null || pv.IsMine)
        {
            GameObject.Tag = "PlayerMP";
        }
        else
        {
            foreach (var behaviour in ScriptsToDeleteOnNotMine)
            {
                behaviour.Enabled = false;
            }

            GameObject.Tag = "remote";
        }

        showSeat();
    }

    /// <summary>The owner: the local player on the own copy, the view's owner on the others.</summary>
    public NetPlayer? owner => pv == null || pv.IsMine ? Multiplayer.LocalPlayer : pv.Owner;

    /// <summary>Moves to the owner's seat and fills its panel; again when the owner changes seat.</summary>
    public void showSeat()
    {
        var player = owner;
        if (player == null)
        {
            return;
        }

        var props = player.CustomProperties;
        var seats = _KTGameControllerMultiplayer;
        if (seats == null)
        {
            return;
        }

        // The seat comes from the master's seat map, never from the owner's own "p_pos".
        playerPositionOnTable = seats.seatOfActor(player.ActorNumber);
        if (playerPositionOnTable < 1)
        {
            return;
        }

        GameObject.Name = player.Name;

        int leftSeat = shownSeat != 0 && shownSeat != playerPositionOnTable ? shownSeat : 0;
        if (leftSeat != 0 && !seatHeldByAnother(leftSeat, player))
        {
            seats.panel(leftSeat)?.SetActive(false);
            leftSeat = 0;
        }

        shownSeat = playerPositionOnTable;
        if ((pv == null || pv.IsMine) && seats.spawnPoint(playerPositionOnTable) is { } point)
        {
            GameObject.Position = point.Position;
        }

        string country = KTPeerValues.country(Runtime, props.GetValueOrDefault(KTTableKeys.pcountry));
        var flag = KTStaticVariable.getTextureByCountryCode(Runtime, country);
        if (seats.panel(playerPositionOnTable) is { } panel)
        {
            panel.SetActive(true);
            if (panel.FindChild("Image")?.GetComponent<Image>() is { } avatar)
            {
                avatar.Sprite = Runtime.Resources.Load<Sprite>("playerAvatar_" + KTPeerValues.avatar(Runtime, props.GetValueOrDefault(KTTableKeys.avatarCode)).ToString(CultureInfo.InvariantCulture));
            }

            if (panel.FindChild("Textname")?.GetComponent<Text>() is { } name)
            {
                name.Content = player.IsAway ? GameObject.Name + KTTableKeys.ReconnectingSuffix : GameObject.Name;

                // A panel repainted for another holder must not keep the local player's red.
                var original = nameColours.GetValue(name, n => new System.Runtime.CompilerServices.StrongBox<Color>(n.Color)).Value;
                name.Color = player.IsLocal ? Color.Red : original;
            }

            if (panel.FindChild("ImageCountry")?.GetComponent<RawImage>() is { } panelFlag)
            {
                panelFlag.Texture = flag;
            }

            if (panel.FindChild("TextCash")?.GetComponent<Text>() is { } cash)
            {
                cash.Content = KTCashView.label(KTCashView.cashOf(props, Runtime));
            }

            if (panel.FindChild("chipColor")?.GetComponent<Image>() is { } colour && playerPositionOnTable < multiplayerPlayersColor.Count)
            {
                colour.Color = multiplayerPlayersColor[playerPositionOnTable];
            }
        }

        if (GameObject.FindChild("playerInfoHud/RawImageCountry")?.GetComponent<RawImage>() is { } hudFlag)
        {
            hudFlag.Texture = flag;
        }

        if (GameObject.FindChild("playerInfoHud/TextPlayerName")?.GetComponent<Text>() is { } hudName)
        {
            hudName.Content = GameObject.Name;
        }

        // Two players who entered together may both have painted this seat's panel; the one who moved on
        // hands it back to the player who holds it.
        if (leftSeat != 0)
        {
            foreach (var other in Runtime.FindComponents<KTNewNetworkControlOnPlayer>())
            {
                if (!ReferenceEquals(other, this) && other.playerPositionOnTable == leftSeat)
                {
                    other.showSeat();
                }
            }
        }
    }

    public override void OnPlayerPropertiesUpdate(NetPlayer player, IReadOnlyDictionary<string, object?> changes)
    {
        if (shownSeat != 0 && owner?.ActorNumber == player.ActorNumber && (changes.ContainsKey(KTTableKeys.p_pos) || changes.ContainsKey(KTTableKeys.playerCash)))
        {
            showSeat();
        }
    }

    /// <summary>The seat panel shows the name the room holds for its player, also after a rename.</summary>
    public override void OnPlayerRenamed(NetPlayer player)
    {
        if (shownSeat != 0 && owner?.ActorNumber == player.ActorNumber)
        {
            showSeat();
        }
    }

    /// <summary>The colour each seat panel's name label had before any player painted it.</summary>
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Text, System.Runtime.CompilerServices.StrongBox<Color>> nameColours = new();

    private bool seatHeldByAnother(int seat, NetPlayer player) =>
        Multiplayer.PlayerList.Any(p => p.ActorNumber != player.ActorNumber && _KTGameControllerMultiplayer?.seatOfActor(p.ActorNumber) == seat);
}
