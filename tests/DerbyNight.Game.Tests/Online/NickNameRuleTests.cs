using System.Net;
using DerbyNight.Engine.UI;
using DerbyNight.Game.core;
using DerbyNight.Game.menus;
using DerbyNight.Game.online;
using DerbyNight.Game.Tests.Menus;

namespace DerbyNight.Game.Tests.Online;

public class NickNameRuleTests
{
    /// <summary>
    /// The number is where the last search found a colon, or -1 when a search found none. "A:b:c"
    /// loses two colons and the third search fails, hence -1. Twelve leading colons use up all the
    /// removals, each at index 0, so the result is 0 although none is left; with fourteen, two
    /// stay.
    /// </summary>
    [Theory]
    [InlineData("A:b:c", "Abc", -1)]
    [InlineData(":", "", -1)]
    [InlineData("::::::::::::::x", "::x", 0)]
    [InlineData(":::::::::::::x", ":x", 0)]
    [InlineData("::::::::::::x", "x", 0)]
    [InlineData("Ann", "Ann", -1)]
    public void Twelve_colons_at_most_are_removed(string typed, string cleaned, int lastIndex) =>
        Assert.Equal((cleaned, lastIndex), KTNickNameRule.removeColons(typed));

    [Theory]
    [InlineData("0", true)]
    [InlineData("10", true)]
    [InlineData("1", false)]
    [InlineData("", false)]
    public void A_check_reply_holding_a_zero_means_free(string reply, bool free) =>
        Assert.Equal(free, KTNickNameRule.isFree(reply));
}

public sealed class NickNameInsertFailureTests
{
    [Fact]
    public void A_failed_insertion_deletes_the_nickname_so_the_next_menu_asks_again_and_the_insert_carries_the_country()
    {
        int port;
        // Port 0 lets the system pick a free port. The probe is stopped before HttpListener
        // starts, since a prefix needs a definite number and the port must be released first.
        var probe = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();

        // A server that calls every nickname free and then fails to store it.
        using var listener = new HttpListener();
        listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        listener.Start();
        var forms = new List<string>();
        var serving = Task.Run(async () =>
        {
            while (listener.IsListening)
            {
                HttpListenerContext context;
                try
                {
                    // Stopping the listener makes this pending wait throw, which is how the
                    // background task ends.
                    context = await listener.GetContextAsync();
                }
                catch (Exception e) when (e is HttpListenerException or ObjectDisposedException)
                {
                    return;
                }

                using var reader = new StreamReader(context.Request.InputStream);
                lock (forms)
                {
                    // The "?" only joins the path to the posted body; a query string in the
                    // address would not be recorded.
                    forms.Add(context.Request.Url!.AbsolutePath + "?" + reader.ReadToEnd());
                }

                // Only the insertion fails. Other requests get "0", which means free to the
                // nickname check and holds no marker for the country lookup, so that lookup fails
                // and keeps "IT".
                bool insert = context.Request.Url.AbsolutePath.EndsWith("insert_nick.php", StringComparison.Ordinal);
                context.Response.StatusCode = insert ? 500 : 200;
                var body = System.Text.Encoding.UTF8.GetBytes(insert ? "error" : "0");
                context.Response.OutputStream.Write(body);
                context.Response.Close();
            }
        });

        var prefs = new Engine.Storage.MemoryPreferenceStore();
        prefs.SetString(KTPrefKeys.countryCode, "IT");
        using var game = new MenuTestGame(prefs).WithScenes(GameMainMenuScene.definition);
        KTStaticVariable.Of(game.Runtime).globalPhpScriptsPrefixPath = $"http://127.0.0.1:{port}/apps/derbynight/";
        game.Runtime.Start(GameMainMenuScene.name);
        game.Frames(170);
        var controller = game.Object(KTNickNameView.rootName).GetComponent<KTGetNickController>()!;

        // The menu's own country lookup has met the stub by now ("XX"); the player's country is set afresh.
        game.Until(() => game.Logged("CountryCode lookup failed, keeping IT"), "the country lookup");
        prefs.SetString(KTPrefKeys.countryCode, "IT");

        game.Object("NickINPUTField").GetComponent<InputField>()!.Text = "Dora";
        game.Click("ButtonSaveNick");
        // Waits for the nickname to be gone and the controller to accept a new insertion, as well
        // as for the requests, because a missing key alone could also hold before anything was
        // sent.
        game.Until(() => !prefs.HasKey(KTPrefKeys.PlayerNickName) && controller.canInsert && forms.Count >= 2, "the failed insertion");
        listener.Stop();

        Assert.True(game.Shown("PanelMainMenu"));
        Assert.False(game.Shown("PanelNickName"));
        lock (forms)
        {
            Assert.Contains("/apps/derbynight/chech_for_nick.php?nickname=Dora", forms);
            // The registration carries the profile's new secret, kept for the posts to come.
            var secret = prefs.GetString(KTPrefKeys.PlayerNickSecret);
            // The secret outlives the deleted nickname, and the next check compares it with the
            // one that was sent.
            Assert.Equal(64, secret.Length);
            Assert.Contains("/apps/derbynight/insert_nick.php?name=Dora&country=IT&secret=" + secret, forms);
        }
    }
}
