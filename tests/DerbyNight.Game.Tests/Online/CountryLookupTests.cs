using DerbyNight.Engine.Rendering;
using DerbyNight.Game.core;
using DerbyNight.Game.Tests.Menus;

namespace DerbyNight.Game.Tests.Online;

/// <summary>The country lookup over HTTP: the code 17 characters after the marker, "XX" for every failure, the 8-second limit.</summary>
public sealed class CountryLookupTests : IAsyncLifetime
{
    private ScoreScriptServer server = null!;

    public async Task InitializeAsync() => server = await ScoreScriptServer.StartAsync();

    public async Task DisposeAsync() => await server.DisposeAsync();

    /// <summary>
    /// The 17 is counted from the start of the marker: "countryCode" takes 11 characters and " ISO:
    /// " six more, so the code begins at offset 17. In the second case the marker starts at 3 and
    /// "IS" is read at 20, whatever the six characters between them are.
    /// </summary>
    [Theory]
    [InlineData("countryCode ISO: IT", "IT")] // the score server's own layout
    [InlineData("xx countryCode######IS rest", "IS")]
    [InlineData("countryCode ISO: DEcountryCode ISO: FR", "DE")] // the first occurrence counts
    [InlineData("countryCode ISO: I", "XX")] // one character only
    [InlineData("{\"country\": \"IT\"}", "XX")]
    [InlineData("", "XX")]
    public void The_two_characters_17_after_the_marker_are_stored(string body, string stored)
    {
        server.Reply(KTStaticVariable.CountryScript, body);
        using var game = new ScoreOnlineRuntime(server.ScriptsPrefix);

        game.Run(KTStaticVariable.GetCountryCodeViaIP(game.Runtime));

        Assert.Equal(stored, game.Runtime.Preferences.GetString(KTPrefKeys.countryCode));
        // Single also proves that one lookup makes exactly one request.
        var request = Assert.Single(server.Requests);
        Assert.Equal(("GET", "", ""), (request.Method, request.Query, request.Body));
    }

    [Fact]
    public void A_server_that_never_answers_gives_XX_between_8_and_about_8_2_seconds()
    {
        server.Reply(KTStaticVariable.CountryScript, null);
        using var game = new ScoreOnlineRuntime(server.ScriptsPrefix);

        double at = game.RunSimulated(KTStaticVariable.GetCountryCodeViaIP(game.Runtime), () => game.Runtime.Preferences.HasKey(KTPrefKeys.countryCode), 20);

        Assert.Equal("XX", game.Runtime.Preferences.GetString(KTPrefKeys.countryCode));
        Assert.InRange(at, 8.0, 8.3);
    }

    [Theory]
    // What the lookup meets (a dead server, a reply, or none within 8 s), the code stored before, the code after.
    [InlineData("dead", "DE", "DE")]
    [InlineData("late", "DE", "DE")]
    [InlineData("countryCode ISO: ", "DE", "DE")]
    [InlineData("countryCode ISO: 1$", "DE", "DE")]
    [InlineData("countryCode ISO: FR", "DE", "FR")]
    [InlineData("dead", "", "XX")]
    [InlineData("dead", "XX", "XX")]
    [InlineData("dead", "zz!", "XX")]
    public void A_failed_or_late_lookup_keeps_the_last_good_code_and_XX_comes_only_when_none_was_known(string meets, string before, string after)
    {
        if (meets != "dead")
        {
            server.Reply(KTStaticVariable.CountryScript, meets == "late" ? null : meets);
        }

        using var game = new ScoreOnlineRuntime(meets == "dead" ? MenuTestGame.DeadScriptsPrefix() : server.ScriptsPrefix);
        // An empty "before" leaves the key unset, so that row covers a player with no stored code,
        // not one with an empty string.
        if (before.Length > 0)
        {
            game.Runtime.Preferences.SetString(KTPrefKeys.countryCode, before);
        }

        if (meets == "late")
        {
            // The key already holds "DE", so its presence can't signal the end. The condition
            // stays false and the run lasts the full 9 seconds, past the limit.
            game.RunSimulated(KTStaticVariable.GetCountryCodeViaIP(game.Runtime), () => false, 9);
        }
        else
        {
            game.Run(KTStaticVariable.GetCountryCodeViaIP(game.Runtime));
        }

        Assert.Equal(after, game.Runtime.Preferences.GetString(KTPrefKeys.countryCode));
    }

    [Fact]
    public void Flags_are_looked_up_by_code_with_NULL_for_XX_and_empty()
    {
        using var game = new ScoreOnlineRuntime(server.ScriptsPrefix);
        var none = new Texture2D("NULL", 1, 1, new byte[4]);
        var italy = new Texture2D("IT", 1, 1, new byte[4]);
        game.Runtime.Resources.Register("NULL", none);
        game.Runtime.Resources.Register("IT", italy);

        Assert.Same(none, KTStaticVariable.getTextureByCountryCode(game.Runtime, "XX"));
        Assert.Same(none, KTStaticVariable.getTextureByCountryCode(game.Runtime, ""));
        Assert.Same(italy, KTStaticVariable.getTextureByCountryCode(game.Runtime, "IT"));
        // A code without a registered texture gives null and does not fall back to the "NULL"
        // texture.
        Assert.Null(KTStaticVariable.getTextureByCountryCode(game.Runtime, "ZZ"));
    }
}
