using DerbyNight.Engine.Rendering;
using DerbyNight.Game.core;
using DerbyNight.Game.Tests.Menus;

namespace DerbyNight.Game.Tests.Online;

/// <summary>The country lookup over HTTP: the code 17 characters after the marker, "XX" for every failure, the 8-second limit.</summary>
[Collection("GlobalGameState")]
public sealed class CountryLookupTests : IAsyncLifetime
{
    private ScoreScriptServer server = null!;

    public async Task InitializeAsync() => server = await ScoreScriptServer.StartAsync();

    public async Task DisposeAsync() => await server.DisposeAsync();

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
        var request = Assert.Single(server.Requests);
        Assert.Equal(("GET", "", ""), (request.Method, request.Query, request.Body));
    }

    [Fact]
    public void A_server_that_never_answers_gives_XX_between_8_and_about_8_2_seconds()
    {
        server.Reply(KTStaticVariable.CountryScript, null);
        using var game = new ScoreOnlineRuntime(server.ScriptsPrefix);
        game.Runtime.Preferences.SetString(KTPrefKeys.countryCode, "FR");

        double at = game.RunSimulated(KTStaticVariable.GetCountryCodeViaIP(game.Runtime), () => game.Runtime.Preferences.GetString(KTPrefKeys.countryCode) != "FR", 20);

        Assert.Equal("XX", game.Runtime.Preferences.GetString(KTPrefKeys.countryCode));
        Assert.InRange(at, 8.0, 8.3);
    }

    [Fact]
    public void An_unreachable_server_stores_XX_over_an_earlier_code()
    {
        using var game = new ScoreOnlineRuntime(MenuTestGame.DeadScriptsPrefix());
        game.Runtime.Preferences.SetString(KTPrefKeys.countryCode, "IT");

        game.Run(KTStaticVariable.GetCountryCodeViaIP(game.Runtime));

        Assert.Equal("XX", game.Runtime.Preferences.GetString(KTPrefKeys.countryCode));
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
        Assert.Null(KTStaticVariable.getTextureByCountryCode(game.Runtime, "ZZ"));
    }
}
