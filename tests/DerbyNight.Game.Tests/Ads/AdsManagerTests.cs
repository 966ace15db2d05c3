using DerbyNight.Engine.Scenes;
using DerbyNight.Engine.Storage;
using DerbyNight.Game.ads;
using DerbyNight.Game.core;
using DerbyNight.Game.menus;
using DerbyNight.Game.platform;
using DerbyNight.Game.scenes;
using DerbyNight.Game.Tests.Menus;

namespace DerbyNight.Game.Tests.Ads;

public sealed class AdsManagerTests
{
    /// <summary>
    /// Any key other than the placeholder serves here; with this one the manager initializes the
    /// primary network.
    /// </summary>
    private const string GoodKey = "k_0123456789012345678901234567890123456789012345678901234567890123456789012345678901234";

    [Fact]
    public void The_first_run_switches_ads_on_once_and_a_later_run_leaves_the_choice_alone()
    {
        var prefs = new MemoryPreferenceStore();
        // The first game is disposed before the second starts, and only the preference store
        // carries over, as between two launches. "once" marks that the default has been written,
        // so the 0 stored below must survive the second start.
        using (var first = Start(prefs, out _, out _))
        {
            Assert.Equal(1, prefs.GetInt("showAds"));
            Assert.Equal(1, prefs.GetInt("once"));
        }

        prefs.SetInt("showAds", 0);
        using var second = Start(prefs, out _, out _);
        Assert.Equal(0, prefs.GetInt("showAds"));
    }

    [Fact]
    public void Every_fourth_counted_request_shows_a_primary_interstitial()
    {
        using var game = Start(new MemoryPreferenceStore(), out var primary, out _);
        var shownAt = new List<int>();
        for (int call = 1; call <= 8; call++)
        {
            AdsManager.instance(game.Runtime)!.ShowAdsAfterCertainCalls();
            // Notes the call at which the counter moved on. After call 4 there is one interstitial
            // against an empty list, so 4 is added; the next match needs a second interstitial,
            // which comes at call 8.
            if (primary.Interstitials == shownAt.Count + 1)
            {
                shownAt.Add(call);
            }
        }

        Assert.Equal([4, 8], shownAt);
        Assert.Equal(2, game.LoggedCount("Showing interstitial ad"));
    }

    [Fact]
    public void Alternating_interstitials_start_with_the_primary_network()
    {
        using var game = Start(new MemoryPreferenceStore(), out var primary, out var alternative);
        var manager = AdsManager.instance(game.Runtime)!;

        // The turn goes primary, alternative, primary. The alternative side is counted by ads
        // created, since its ad has only begun loading at this point.
        manager.ShowAlternateiveAds();
        Assert.Equal((1, 0), (primary.Interstitials, alternative.Ads.Count));
        manager.ShowAlternateiveAds();
        Assert.Equal((1, 1), (primary.Interstitials, alternative.Ads.Count));
        Assert.Equal("fullscreen", alternative.Ads[0].LoadedAs);
        manager.ShowAlternateiveAds();
        Assert.Equal((2, 1), (primary.Interstitials, alternative.Ads.Count));

        // The alternative ad is shown by the manager's handler for the loaded event, not by the
        // request itself, so the show count reaches 1 only now.
        alternative.Ads[0].FireLoaded();
        Assert.True(alternative.Ads[0].ShowCalls == 1);
        Assert.True(game.Logged("Ad loaded"));
        alternative.Ads[0].FireFailed("no fill");
        Assert.True(game.Logged("Error no fill"));
    }

    [Fact]
    public void With_ads_off_nothing_is_counted_or_shown_but_rewarded_videos_still_play()
    {
        var prefs = new MemoryPreferenceStore();
        // With "once" already set, the manager skips its first-run default, which would otherwise
        // turn "showAds" back to 1.
        prefs.SetInt("once", 1);
        prefs.SetInt("showAds", 0);
        using var game = Start(prefs, out var primary, out var alternative, primaryBanner: true, alternativeBanner: true);
        var manager = AdsManager.instance(game.Runtime)!;
        // 300 frames are 6 s, past the banner delay, so the missing banners below are not merely
        // late.
        game.Frames(300);

        // Eight rounds would be enough for two counted interstitials and several alternating ones
        // if ads were on.
        for (int i = 0; i < 8; i++)
        {
            manager.ShowAdsAfterCertainCalls();
            manager.ShowAlternateiveAds();
        }

        Assert.Equal((0, 0, 0), (manager.adCount, manager.alternativeAdCount, primary.Interstitials));
        Assert.Equal(0, primary.Banners);
        Assert.Empty(alternative.Banners);

        // The primary network has to report a ready video. The two requests then alternate, one
        // going to each network, although "showAds" is 0.
        primary.Ready = true;
        manager.ShowAlternativeRewarededVideoAds();
        manager.ShowAlternativeRewarededVideoAds();
        Assert.Equal(1, primary.RewardedShown);
        Assert.Equal("rewarded", alternative.Ads.Single().LoadedAs);
        alternative.Ads[0].FireVideoCompleted();
        Assert.True(game.Logged("Ad video completed"));
    }

    [Fact]
    public void Banners_come_five_seconds_after_start_and_the_splash_ad_at_once()
    {
        using var game = Start(new MemoryPreferenceStore(), out var primary, out var alternative, primaryBanner: true, alternativeBanner: true);
        Assert.Equal(1, alternative.Splashes);
        Assert.True(primary.Initialized);
        // Start has already run 2 frames, so this makes 242 frames or 4.84 s, just short of the
        // delay; the next 20 bring it to 5.24 s.
        game.Frames(240);
        Assert.Equal(0, primary.Banners);
        game.Frames(20);
        Assert.Equal(1, primary.Banners);
        Assert.Equal(AlternativeAdBannerPosition.top, alternative.Banners.Single().ShownAt);

        AdsManager.instance(game.Runtime)!.HideAlternativeBanner();
        AdsManager.instance(game.Runtime)!.HidePrimaryBanner();
        Assert.False(alternative.Banners[0].IsShown);
        Assert.Equal(1, primary.BannerHides);
    }

    [Fact]
    public void The_placeholder_key_is_reported_and_leaves_the_primary_network_off()
    {
        // The placeholder stands for a key nobody has set: the manager must log how to supply one
        // and must not initialize the network.
        using var game = Start(new MemoryPreferenceStore(), out var primary, out _, key: AdsSettings.placeholderSdkKey);
        Assert.True(game.Logged("ERROR: PLEASE UPDATE YOUR SDK KEY: set the environment variable DERBYNIGHT_ADS_SDK_KEY or \"adsSdkKey\" in the settings file"));
        Assert.False(primary.Initialized);
    }

    /// <summary>
    /// The event text is split at "|" into a name, an amount and a currency. Without the last two
    /// there is nothing to report, so only the raw event is logged and no "Rewarded" line follows.
    /// </summary>
    [Theory]
    [InlineData("REWARDAPPROVEDINFO|25.5|coins", "Rewarded 25.5 coins")]
    [InlineData("REWARDAPPROVEDINFO|100|chips", "Rewarded 100 chips")]
    [InlineData("REWARDAPPROVEDINFO", null)]
    public void Reward_events_are_only_logged(string eventText, string? rewarded)
    {
        using var game = Start(new MemoryPreferenceStore(), out _, out _);
        AdsManager.instance(game.Runtime)!.onPrimaryNetworkEvent(eventText);
        Assert.True(game.Logged(eventText));
        Assert.Equal(rewarded != null, game.Lines.Any(l => l.StartsWith("Rewarded ", StringComparison.Ordinal)));
        if (rewarded != null)
        {
            Assert.True(game.Logged(rewarded));
        }
    }

    [Fact]
    public void A_rewarded_request_preloads_until_the_network_reports_loaded()
    {
        using var game = Start(new MemoryPreferenceStore(), out var primary, out _);
        var manager = AdsManager.instance(game.Runtime)!;
        // A loaded event that no request is waiting for must not start or mark a preload.
        manager.onPrimaryNetworkEvent("LOADED");
        Assert.False(manager.IsPreloadingRewardedVideo);

        // The fake's Ready is false, so the request takes the loading path instead of showing a
        // video.
        manager.PreloadOrShowRewardedInterstitial();
        Assert.True(manager.IsPreloadingRewardedVideo);
        Assert.Equal(1, primary.RewardedLoads);
        // A failed load also ends the preload; otherwise the flag would stay set with nothing
        // under way.
        manager.onPrimaryNetworkEvent("LOADFAILED");
        Assert.False(manager.IsPreloadingRewardedVideo);
        Assert.Equal(0, primary.RewardedShown);
    }

    [Fact]
    public void A_second_manager_destroys_itself_and_the_first_keeps_counting_across_scenes()
    {
        using var game = Start(new MemoryPreferenceStore(), out var primary, out _);
        var first = AdsManager.instance(game.Runtime)!;
        first.ShowAdsAfterCertainCalls();
        // Loading the scene again creates another AdsManager object. The first one outlives the
        // scene change, and the newcomer has to remove itself, or calls and counts would be split
        // between two managers.
        game.Runtime.Scenes.LoadScene("Ads");
        game.Frames(3);

        Assert.Same(first, AdsManager.instance(game.Runtime));
        Assert.Single(game.Runtime.AllObjects(), o => o.Name == "AdsManager");
        first.ShowAdsAfterCertainCalls();
        Assert.Equal(2, first.adCount);
    }

    [Fact]
    public void The_house_rewarded_video_counts_down_and_rewards_only_when_watched_to_the_end()
    {
        using var game = new MenuTestGame().WithScenes(new SceneDefinition("Ads", rt => rt.Create("AdsManager", null, o => o.AddComponent<AdsManager>(m => m.SDK_KEY = GoodKey))));
        game.Runtime.Start("Ads");
        game.Frames(2);
        var manager = AdsManager.instance(game.Runtime)!;
        game.Frames(200);

        manager.PreloadOrShowRewardedInterstitial();
        game.Frames(2);
        manager.PreloadOrShowRewardedInterstitial();
        game.Frames(2);
        Assert.True(game.Shown("TextAdCountdown"));
        game.Click("ButtonAdClose");
        Assert.False(game.Shown("TextAdCountdown"));
        Assert.DoesNotContain(game.Lines, l => l.StartsWith("Rewarded ", StringComparison.Ordinal));

        manager.PreloadOrShowRewardedInterstitial();
        game.Frames(2);
        manager.PreloadOrShowRewardedInterstitial();
        game.Frames(2);
        Assert.StartsWith("Video ends in ", game.TextOf("TextAdCountdown"));
        game.Frames((int)(HouseAdView.rewardedSeconds / 0.02f) + 5);
        Assert.True(game.Logged("Rewarded 100 chips"));

        // Nothing is granted for the video, and the ad does not claim otherwise.
        Assert.Equal(HouseAdView.NoRewardText, game.TextOf("TextAdCountdown"));
        Assert.DoesNotContain("earned", game.TextOf("TextAdCountdown"), StringComparison.OrdinalIgnoreCase);
        Assert.Equal("CLOSE", game.Object("ButtonAdClose").FindChild("Text")!.GetComponent<Engine.UI.Text>()!.Content);
    }

    [Fact]
    public void The_scenes_wiring_counts_new_races_offers_a_video_on_the_match_result_and_keeps_banners_to_the_menu()
    {
        var p = new FakePrimary();
        var a = new FakeAlternative();
        using var game = new MenuTestGame().WithScenes(
            new SceneDefinition("GameMainMenu", rt => rt.Create("AdsManager", null, o =>
            {
                o.AddComponent<AdsManager>(m =>
                {
                    m.SDK_KEY = GoodKey;
                    m.primaryNetwork = p;
                    m.alternativeNetwork = a;
                    m.isPrimaryBanner = true;
                });
                // The wiring sits on the same object as the manager and, like it, has to keep
                // working after the scene changes below.
                o.AddComponent<KTAdsSceneWiring>();
            })),
            new SceneDefinition("SinglePlayerRace", rt =>
            {
                var canvas = Game.menus.KTMenuKit.canvas(rt, "Canvas");
                Game.menus.KTMenuKit.button(rt, "ButtonNewRace", canvas, "NEW RACE").at(100, 100, 300, 100);
                var window = Game.menus.KTMenuKit.panel(rt, "WindowMatchResult", canvas).at(600, 200, 700, 500);
                // The window starts hidden because the wiring reacts to it being shown. The scene
                // creates no video button itself; the wiring adds it.
                window.SetActive(false);
            }));
        game.Runtime.Start("GameMainMenu");
        // Runs about 5.2 s, enough for the delayed menu banner.
        game.Frames(260);
        Assert.Equal(1, p.Banners);

        game.Runtime.Scenes.LoadScene("SinglePlayerRace");
        game.Frames(3);
        Assert.Equal(1, p.BannerHides);
        // Each press counts as one ad request, so the fourth brings the single interstitial.
        for (int i = 0; i < 4; i++)
        {
            game.Click("ButtonNewRace");
        }

        Assert.Equal(1, p.Interstitials);
        game.Object("WindowMatchResult").SetActive(true);
        // Set before the click so that the request finds a video ready and plays it, rather than
        // loading one.
        p.Ready = true;
        game.Frames(1);
        game.Click(KTAdsSceneWiring.watchVideoButton);
        Assert.Equal(1, p.RewardedShown);

        game.Runtime.Scenes.LoadScene("GameMainMenu");
        game.Frames(3);
        // Back in the menu the banner returns within 3 frames; the five-second wait applies to the
        // start only.
        Assert.Equal(2, p.Banners);
    }

    [Fact]
    public void The_match_result_offers_a_video_on_screen_and_pressing_it_plays_one()
    {
        var prefs = new MemoryPreferenceStore();
        // A stored nickname keeps the first-start question from covering the menu and its play
        // button.
        prefs.SetString(KTPrefKeys.PlayerNickName, "Ann");
        using var game = new MenuTestGame(prefs, scriptsPrefix: MenuTestGame.DeadScriptsPrefix()).WithScenes(GameMainMenuScene.definition, SinglePlayerRaceScene.definition());
        game.Runtime.Start(GameMainMenuScene.name);
        game.Frames(170);
        game.Click("ButtonPlayHorses");
        game.Frames(5);
        game.Object("WindowMatchResult").SetActive(true);
        game.Frames(1);

        var button = game.Runtime.Ui.ScreenRectOf(game.Object(KTAdsSceneWiring.watchVideoButton));
        var screen = game.Runtime.Device.ScreenSize;
        // Checks all four edges, since a button partly off the screen could still be clicked
        // through its center.
        Assert.True(button.X >= 0 && button.Y >= 0 && button.Right <= screen.X && button.Bottom <= screen.Y, $"the video button at {button} is on the screen");
        game.Click(KTAdsSceneWiring.watchVideoButton);
        game.Frames(2);
        // The search includes inactive objects, and the kind tells the rewarded video apart from a
        // start-up or interstitial house ad.
        Assert.Equal(HouseAdKind.rewarded, game.Runtime.FindIncludingInactive("HouseAd")!.GetComponent<HouseAdView>()!.kind);
    }

    [Fact]
    public void The_first_start_asks_for_the_nickname_with_no_ad_over_it_and_a_later_question_closes_the_start_up_ad()
    {
        using (var first = new MenuTestGame(new MemoryPreferenceStore(), scriptsPrefix: MenuTestGame.DeadScriptsPrefix()).WithScenes(GameMainMenuScene.definition))
        {
            first.Runtime.Start(GameMainMenuScene.name);
            first.Frames(3);
            Assert.True(first.Shown("PanelNickName"));
            Assert.Null(first.Runtime.Find("HouseAd"));
            Assert.True(first.Logged("start-up ad skipped: a window asks the player something"));
        }

        var prefs = new MemoryPreferenceStore();
        prefs.SetString(KTPrefKeys.PlayerNickName, "Ann");
        using var later = new MenuTestGame(prefs, scriptsPrefix: MenuTestGame.DeadScriptsPrefix()).WithScenes(GameMainMenuScene.definition);
        later.Runtime.Start(GameMainMenuScene.name);
        later.Frames(3);
        Assert.NotNull(later.Runtime.Find("HouseAd"));
        // A registration report comes up over the menu, as when one ended at another screen.
        later.Runtime.FindIncludingInactive("PanelNickName")!.SetActive(false);
        later.Runtime.FindIncludingInactive("PanelGetNick")!.SetActive(true);
        later.Runtime.FindIncludingInactive("PanelInternetError")!.SetActive(true);
        later.Frames(2);
        Assert.Null(later.Runtime.Find("HouseAd"));

        // The start's banner waits while the window asks (its moment, 5 s in, has passed and it is put off), and comes once it is dismissed.
        later.NotBefore(
            () => later.Runtime.Clock.TimeAsDouble > 5.5 && AdsManager.instance(later.Runtime)!.IsInvoking(nameof(AdsManager.startBanners)),
            () => later.Logged("Showing banner ad"),
            "a banner over the window that asks");
        later.Click("ButtonInternetErrorOk");
        later.Frames(60);
        Assert.True(later.Logged("Showing banner ad"));
    }

    /// <summary>
    /// Starts the "Ads" scene and steps 2 frames, so the manager instance exists when this returns.
    /// The caller owns the game and disposes it.
    /// </summary>
    private static MenuTestGame Start(IPreferenceStore prefs, out FakePrimary primary, out FakeAlternative alternative, bool primaryBanner = false, bool alternativeBanner = false, string key = GoodKey)
    {
        // The lambda below cannot capture out parameters, so the fakes are held in locals and
        // handed out separately.
        var p = new FakePrimary();
        var a = new FakeAlternative();
        primary = p;
        alternative = a;
        var game = new MenuTestGame(prefs).WithScenes(new SceneDefinition("Ads", rt => rt.Create("AdsManager", null, o => o.AddComponent<AdsManager>(m =>
        {
            m.SDK_KEY = key;
            m.primaryNetwork = p;
            m.alternativeNetwork = a;
            m.isPrimaryBanner = primaryBanner;
            m.isAlternativeBanner = alternativeBanner;
            m.alternativeBannerPositionOnScreen = AlternativeAdBannerPosition.top;
        }))));
        game.Runtime.Start("Ads");
        game.Frames(2);
        return game;
    }

    /// <summary>
    /// Counts calls and shows nothing. Ready is set by the test and only answers
    /// IsRewardedVideoReady; ShowRewardedVideo counts whatever its value.
    /// </summary>
    private sealed class FakePrimary : IPrimaryAdNetwork
    {
        public event Action<string>? AdEvent;

        public bool IsInitialized => Initialized;

        public bool Initialized { get; private set; }

        public bool Ready { get; set; }

        public int Interstitials { get; private set; }

        public int RewardedShown { get; private set; }

        public int RewardedLoads { get; private set; }

        public int Banners { get; private set; }

        public int BannerHides { get; private set; }

        public void SetSdkKey(string key)
        {
        }

        public void Initialize() => Initialized = true;

        public void ShowInterstitial() => Interstitials++;

        public bool IsRewardedVideoReady() => Ready;

        public void ShowRewardedVideo() => RewardedShown++;

        public void LoadRewardedVideo() => RewardedLoads++;

        public void ShowBanner(PrimaryAdBannerHorizontal horizontal, PrimaryAdBannerVertical vertical) => Banners++;

        public void HideBanner() => BannerHides++;

        public void Raise(string text) => AdEvent?.Invoke(text);
    }

    /// <summary>
    /// Keeps each ad and banner it creates, in order, so a test can reach them and raise their
    /// events.
    /// </summary>
    private sealed class FakeAlternative : IAlternativeAdNetwork
    {
        public int Splashes { get; private set; }

        public List<FakeAd> Ads { get; } = new();

        public List<FakeBanner> Banners { get; } = new();

        public void ShowSplashAd() => Splashes++;

        public IAlternativeAd CreateAd()
        {
            var ad = new FakeAd();
            Ads.Add(ad);
            return ad;
        }

        public IAlternativeAdBanner CreateBanner()
        {
            var banner = new FakeBanner();
            Banners.Add(banner);
            return banner;
        }
    }

    /// <summary>
    /// Loading only records which kind was asked for. Nothing completes by itself: the test decides
    /// when to fire loaded, failed or completed, which makes the order of events exact.
    /// </summary>
    private sealed class FakeAd : IAlternativeAd
    {
        public event Action? Loaded;

        public event Action<string>? LoadFailed;

        public event Action? Shown;

        public event Action? Closed;

        public event Action? Clicked;

        public event Action? VideoCompleted;

        public bool IsLoaded { get; private set; }

        public string? LoadedAs { get; private set; }

        public int ShowCalls { get; private set; }

        public void LoadFullScreen() => LoadedAs = "fullscreen";

        public void LoadRewarded() => LoadedAs = "rewarded";

        /// <summary>
        /// Raises shown, closed and clicked within the call, so the manager's handlers have run by
        /// the time it returns.
        /// </summary>
        public void Show()
        {
            ShowCalls++;
            Shown?.Invoke();
            Closed?.Invoke();
            Clicked?.Invoke();
        }

        public void FireLoaded()
        {
            // Set before the event so that a handler asking IsLoaded already sees true.
            IsLoaded = true;
            Loaded?.Invoke();
        }

        public void FireFailed(string message) => LoadFailed?.Invoke(message);

        public void FireVideoCompleted() => VideoCompleted?.Invoke();
    }

    private sealed class FakeBanner : IAlternativeAdBanner
    {
        public bool IsShown { get; private set; }

        public AlternativeAdBannerPosition? ShownAt { get; private set; }

        public void Show(AlternativeAdBannerPosition position)
        {
            IsShown = true;
            ShownAt = position;
        }

        /// <summary>
        /// Leaves ShownAt as it was, so the last position can still be read after hiding.
        /// </summary>
        public void Hide() => IsShown = false;
    }
}
