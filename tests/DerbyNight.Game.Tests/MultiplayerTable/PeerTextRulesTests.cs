using System.Globalization;
using DerbyNight.Game.multiplayer;
using DerbyNight.Game.multiplayer.lobby;
using DerbyNight.Game.multiplayer.table;
using DerbyNight.Multiplayer.Protocol;

namespace DerbyNight.Game.Tests.MultiplayerTable;

/// <summary>What another player's text and numbers turn into on this screen: labels that fit, lines that stay one line.</summary>
public sealed class PeerTextRulesTests
{
    [Theory]
    [InlineData(5000.0, "5,000 $")]
    [InlineData(9_999_999.0, "9,999,999 $")]
    [InlineData(10_000_000.0, "10 M $")]
    [InlineData(1_234_567_890.0, "1.23 B $")]
    [InlineData(-2_500_000_000.0, "-2.5 B $")]
    [InlineData(1e30, "1 T $")]
    [InlineData(double.PositiveInfinity, "0 $")]
    [InlineData(double.NaN, "0 $")]
    public void Seat_cash_is_clamped_and_written_short_when_large(double cash, string shown)
    {
        var culture = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try
        {
            Assert.Equal(shown, KTCashView.label(cash));
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    [Fact]
    public void A_published_cash_beyond_the_ceiling_is_not_an_amount()
    {
        Assert.Equal(0, KTCashView.cashOf(new Dictionary<string, object?> { [KTTableKeys.playerCash] = 1e30f }));
        Assert.Equal(0, KTCashView.cashOf(new Dictionary<string, object?> { [KTTableKeys.playerCash] = float.NaN }));
    }

    [Theory]
    [InlineData("hello", "hello")]
    [InlineData("two\nlines", "two lines")]
    [InlineData("tab\there\r\n", "tab here  ")]
    [InlineData("bell\u0007\u0000end", "bellend")]
    [InlineData("lost \uFFFD bytes", "lost  bytes")]
    [InlineData("pair \uD83D\uDC0E ok", "pair \uD83D\uDC0E ok")]
    [InlineData("\u202Eevil\u2066", "evil")]
    [InlineData("zero\u200Bwidth\uFEFF", "zerowidth")]
    [InlineData("café", "café")]
    [InlineData("", "")]
    public void Control_characters_and_half_characters_are_taken_out_of_shown_text(string text, string shown) =>
        Assert.Equal(shown, DisplayText.Clean(text));

    [Fact]
    public void Lone_halves_of_a_character_are_taken_out_and_whole_ones_kept()
    {
        Assert.Equal("lone  half", DisplayText.Clean("lone \uD800 half"));
        Assert.Equal("lone ", DisplayText.Clean("lone \uDC00"));
        Assert.Equal("end", DisplayText.Clean("end\uD83D"));
        Assert.Equal("\uD83D\uDC0E", DisplayText.Clean("\uDC0E\uD83D\uDC0E"));
    }

    [Theory]
    [InlineData("My room", "Derby", "My room")]
    [InlineData("", "Derby", "Unnamed room (Derby)")]
    [InlineData(" \n\t ", "Derby", "Unnamed room (Derby)")]
    [InlineData("line\nbreak", "Derby", "line break")]
    public void A_room_is_listed_under_its_cleaned_name_or_its_map(string name, string map, string shown) =>
        Assert.Equal(shown, KTLobbyRules.roomLabel(name, map));

    [Theory]
    [InlineData(0, 1, 1)]
    [InlineData(0, 7, 7)]
    [InlineData(0, -3, 1)]
    [InlineData(0, int.MaxValue, 1)]
    [InlineData(4, 5, 5)]
    [InlineData(4, 4, 5)]
    [InlineData(4, 2147483646, 5)]
    [InlineData(4, 1, 5)]
    public void The_race_number_only_steps_by_one(int shown, int sent, int taken) =>
        Assert.Equal(taken, KTPeerValues.nextRaceNumber(null, shown, sent));

    [Theory]
    [InlineData(KTTableKeys.PhaseBetting, KTTableKeys.PhaseCountdown, true)]
    [InlineData(KTTableKeys.PhaseCountdown, KTTableKeys.PhaseRacing, true)]
    [InlineData(KTTableKeys.PhaseRacing, KTTableKeys.PhaseBetting, true)]
    [InlineData(KTTableKeys.PhaseCountdown, KTTableKeys.PhaseBetting, true)]
    [InlineData(KTTableKeys.PhaseBetting, KTTableKeys.PhaseRacing, false)]
    [InlineData(KTTableKeys.PhaseRacing, KTTableKeys.PhaseCountdown, false)]
    [InlineData(KTTableKeys.PhaseBetting, KTTableKeys.PhaseBetting, true)]
    public void The_phase_only_moves_forward_through_the_cycle(int from, int to, bool allowed) =>
        Assert.Equal(allowed, KTPeerValues.isPhaseStep(from, to));
}
