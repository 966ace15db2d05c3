/*
 * Checks that KTBankroll.load replaces an unusable stored amount, writes the replacement back and
 * logs it once, while a usable or missing amount causes no repair. Store gives each test an empty
 * in-memory store and a log whose lines go to a list.
 */
using DerbyNight.Engine.Logging;
using DerbyNight.Engine.Storage;
using DerbyNight.Game.core;

namespace DerbyNight.Game.Tests.Core;

public sealed class KTBankrollTests
{
    /// <summary>
    /// NaN becomes 100000 even though whenMissing is 0. Amounts below zero, negative infinity
    /// included, become 0, and 1e300 is cut to 1e12.
    /// </summary>
    [Theory]
    [InlineData(double.NaN, 100000)]
    [InlineData(-0.5, 0)]
    [InlineData(1e300, 1e12)]
    [InlineData(double.NegativeInfinity, 0)]
    public void A_stored_bankroll_no_table_could_write_is_repaired_stored_and_logged(double stored, double expected)
    {
        var (prefs, log, lines) = Store();
        prefs.SetDouble(KTPrefKeys.absoluteMaxMoneyWon, stored);

        Assert.Equal(expected, KTBankroll.load(prefs, log, whenMissing: 0));
        Assert.Equal(expected, prefs.GetDouble(KTPrefKeys.absoluteMaxMoneyWon));
        Assert.Contains("is not a usable amount", Assert.Single(lines), StringComparison.Ordinal);
    }

    [Fact]
    public void A_good_bankroll_and_a_missing_one_are_read_without_a_repair()
    {
        var (prefs, log, lines) = Store();
        Assert.Equal(0, KTBankroll.load(prefs, log, whenMissing: 0));
        // The whenMissing value is returned but not stored.
        Assert.False(prefs.HasKey(KTPrefKeys.absoluteMaxMoneyWon));

        prefs.SetFloat(KTPrefKeys.absoluteMaxMoneyWon, 5300f);
        Assert.Equal(5300, KTBankroll.load(prefs, log, whenMissing: 0));
        Assert.Empty(lines);
    }

    private static (IPreferenceStore prefs, EngineLog log, List<string> lines) Store()
    {
        var lines = new List<string>();
        var log = new EngineLog { EchoToConsole = false };
        log.AddSink((_, line) => lines.Add(line));
        return (new MemoryPreferenceStore(), log, lines);
    }
}
