using DerbyNight.Engine.Logging;
using DerbyNight.Game.ads;
using DerbyNight.Game.platform;
using DerbyNight.Hosting;

namespace DerbyNight.Game.Tests.Ads;

/// <summary>The ad network's key comes from the program's settings of each game, not from the process.</summary>
public sealed class AdsKeySettingTests : IDisposable
{
    private const string KeyA = "a_0123456789012345678901234567890123456789012345678901234567890123456789012345678901234";
    private const string KeyB = "b_0123456789012345678901234567890123456789012345678901234567890123456789012345678901234";

    private readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("derbynight-adskey-");

    public void Dispose() => folder.Delete(true);

    [Fact]
    public void Two_games_started_with_different_keys_each_give_their_own_network_its_key_and_one_without_a_key_reports_it()
    {
        using var a = Start("a", KeyA);
        using var b = Start("b", KeyB);
        using var none = Start("none", null);

        Assert.Equal(KeyA, KeyOf(a));
        Assert.Equal(KeyB, KeyOf(b));
        Assert.Equal(string.Empty, KeyOf(none));
        Assert.Equal(AdsSettings.placeholderSdkKey, AdsManager.instance(none.Runtime)!.SDK_KEY);
    }

    private GameSession Start(string name, string? key) => GameSession.StartHeadless(new GameSessionOptions
    {
        PrefsFolder = Path.Combine(folder.FullName, name, "prefs"),
        EmbeddedScoreDatabase = "sqlite:" + Path.Combine(folder.FullName, name + "-scores.db"),
        Scene = "GameMainMenu",
        Seed = 3,
        AdsSdkKey = key,
        Log = new EngineLog { EchoToConsole = false },
    });

    /// <summary>The key the menu's ad manager handed its primary network once the menu ran its first frames.</summary>
    private static string KeyOf(GameSession session)
    {
        session.Headless!.RunFrames(3);
        var manager = AdsManager.instance(session.Runtime);
        Assert.NotNull(manager);
        return Assert.IsType<HouseAdPrimaryNetwork>(manager.primaryNetwork).SdkKey;
    }
}
