using System.Globalization;
using DerbyNight.Engine.Scenes;
using DerbyNight.Game.core;
using DerbyNight.Game.online;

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

    public void executeEndRaceMoneyResult(float res)
    {
        var table = GetComponent<KTGameControllerHorsesRace>()!;
        float stakes = Runtime.FindAllWithTag("betChip").Sum(c => c.GetComponent<KTChipData>()?.betValue ?? 0f);
        bool normal = KTStaticVariable.currentlevelType == LevelType.normal;
        var names = KTStaticVariable.getTablenameForNormalTypeGame();
        string matchTable = KTStaticVariable.getTablename(KTStaticVariable.currentlevelType, KTStaticVariable.currentLevelDifficulty, KTStaticVariable.currentLevelTypeNormal);
        var outcome = KTMoneyStepOutcome.decide(normal, table.currentCash, stakes, res, names[0], names[1], matchTable);
        lastOutcome = outcome;

        table.currentCash = outcome.newCash;
        if (table.TextMyCash != null)
        {
            table.TextMyCash.Content = KTMoneyFormat.money(table.currentCash);
        }

        if (outcome.storeBankroll)
        {
            Runtime.Preferences.SetFloat(KTPrefKeys.absoluteMaxMoneyWon, table.currentCash);
            Runtime.Log.Info("race score " + outcome.score.ToString(CultureInfo.InvariantCulture) + ", bankroll stored " + table.currentCash.ToString(CultureInfo.InvariantCulture));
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

        foreach (var post in outcome.posts)
        {
            StartSequence(KTScoreController.executePostScore(Runtime, post.score, post.table));
        }
    }
}
