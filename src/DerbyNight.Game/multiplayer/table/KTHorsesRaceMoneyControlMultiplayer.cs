using System.Globalization;
using DerbyNight.Engine.Scenes;
using DerbyNight.Engine.UI;
using DerbyNight.Game.core;
using DerbyNight.Game.platform;
using DerbyNight.Game.table;

namespace DerbyNight.Game.multiplayer.table;

/// <summary>
/// The last step of a race at the shared table: the net result goes to the local cash, which is stored
/// as the bankroll and published to the room, and every client is asked to rewrite the seats' cash labels.
/// </summary>
public sealed class KTHorsesRaceMoneyControlMultiplayer : Component
{
    /// <summary>
    /// Books the race's money once: the stakes of the winning chips and their payments go back to the
    /// cash (the stakes left it when the chips were laid), so the cash moves by <paramref name="res"/>,
    /// the race's net result. The amounts come from the table's model.
    /// </summary>
    public void executeEndRaceMoneyResult(double res)
    {
        var table = GetComponent<KTGameControllerHorsesRaceMultiplayer>()!;
        if (table.raceTable.payOut(table.myPositionOnTable) == null)
        {
            return;
        }

        table.showMoney();
        KTBankroll.store(Runtime.Preferences, table.currentCash);
        Runtime.Log.Info("multiplayer race result " + res.ToString(CultureInfo.InvariantCulture) + ", bankroll stored " + table.currentCash.ToString(CultureInfo.InvariantCulture));

        var service = Runtime.MultiplayerService()!;
        service.SetLocalPlayerProperties(new Dictionary<string, object?> { [KTTableKeys.playerCash] = table.currentCash });
        GetComponent<NetworkedView>()?.Rpc(KTTableKeys.updateAllPlayersCashView);
    }

    /// <summary>Remote call: every seat label shows its player's published cash.</summary>
    public void updateAllPlayersCashView()
    {
        var seats = Runtime.Find(KTTableKeys.SeatControllerObject)?.GetComponent<KTGameControllerMultiplayer>();
        if (seats == null)
        {
            return;
        }

        foreach (var player in Runtime.MultiplayerService()!.PlayerList)
        {
            int seat = seats.seatOfActor(player.ActorNumber);

            // A player who has only just entered has no seat yet; their seat object fills the label.
            if (seat < 1)
            {
                continue;
            }

            double cash = KTCashView.cashOf(player.CustomProperties, Runtime);
            KTStaticVariable.Of(Runtime).KTLog("seat " + seat.ToString(CultureInfo.InvariantCulture) + " cash " + cash.ToString(CultureInfo.InvariantCulture));
            if (seats.panel(seat)?.FindChild("TextCash")?.GetComponent<Text>() is { } label)
            {
                label.Content = KTCashView.label(cash);
            }
        }
    }
}
