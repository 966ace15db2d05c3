using System.Globalization;
using DerbyNight.Engine.Scenes;
using DerbyNight.Game.core;
using DerbyNight.Game.online;
using DerbyNight.Game.table.model;

namespace DerbyNight.Game.table;

/// <summary>
/// The last step of a settled race: the winning stakes and payments go back to the cash; a normal
/// game stores the bankroll and ranks it and the race's return, a match game ranks the cash on its
/// difficulty's table or ends when the cash is below the smallest chip.
/// </summary>
public sealed class KTHorsesRaceMoneyControl : Component
{
    /// <summary>The outcome of the last money step (for the table's own checks and tests).</summary>
    public KTMoneyStepOutcome? lastOutcome { get; private set; }

    /// <summary>
    /// Books the judged race's money once. <paramref name="res"/> is the race's payments as the
    /// settlement showed them; the amounts themselves come from the table's model.
    /// </summary>
    public void executeEndRaceMoneyResult(double res)
    {
        var table = GetComponent<KTGameControllerHorsesRace>()!;
        if (table.raceTable.payOut(table.raceTable.localSeat) is not { } result)
        {
            return;
        }

        bool normal = KTStaticVariable.Of(Runtime).currentlevelType == LevelType.normal;
        var names = KTStaticVariable.getTablenameForNormalTypeGame();
        string matchTable = KTStaticVariable.getTablename(KTStaticVariable.Of(Runtime).currentlevelType, KTStaticVariable.Of(Runtime).currentLevelDifficulty, KTStaticVariable.Of(Runtime).currentLevelTypeNormal);
        var outcome = KTMoneyStepOutcome.decide(normal, table.currentCash, result.score, names[0], names[1], matchTable);
        lastOutcome = outcome;

        // The cash now holds the race's return, and nothing of this race is on the table any more.
        table.board.showMoney();

        if (outcome.storeBankroll)
        {
            KTBankroll.store(Runtime.Preferences, table.currentCash);
            Runtime.Log.Info("race score " + outcome.score.ToString(CultureInfo.InvariantCulture) + " (payments " + res.ToString(CultureInfo.InvariantCulture) + "), bankroll stored " + table.currentCash.ToString(CultureInfo.InvariantCulture));
        }
        else if (outcome.matchLost)
        {
            Runtime.Log.Info("MATCH LOST score " + outcome.score.ToString(CultureInfo.InvariantCulture) + " cash " + table.currentCash.ToString(CultureInfo.InvariantCulture));
            table.WindowMatchResult?.SetActive(true);
        }
        else
        {
            Runtime.Log.Info("match race score " + outcome.score.ToString(CultureInfo.InvariantCulture) + ", cash " + table.currentCash.ToString(CultureInfo.InvariantCulture));
        }

        // The posts belong to the runtime, not the scene: leaving the table does not cut them off.
        foreach (var post in outcome.posts)
        {
            Runtime.Sequences.Start(KTScoreController.executePostScore(Runtime, post.score, post.table));
        }
    }
}
