using System.Globalization;
using DerbyNight.Engine;
using DerbyNight.Engine.Scenes;
using DerbyNight.Game.core;
using DerbyNight.Game.platform;

namespace DerbyNight.Game.ads;

/// <summary>
/// Decides which ad network shows what and how often. The first manager of a game runtime survives scene
/// loads; a later copy destroys itself, so every scene that asks for an ad asks the same counters. Nothing in
/// the game calls it directly: its public operations are entry points wired by the scenes.
/// </summary>
public sealed class AdsManager : Component
{
    private const string ResourceName = "ads.AdsManager";

    /// <summary>The manager of a game runtime, or none while no scene has made one.</summary>
    public static AdsManager? instance(Runtime runtime) =>
        runtime.Resources.Load<AdsManager>(ResourceName) is { IsDestroyed: false } manager ? manager : null;

    /// <summary>The primary network's key; the runtime's setting when the scene sets none.</summary>
    public string? SDK_KEY;
    public bool isAlternativeBanner;
    public bool isPrimaryBanner;
    public bool IsPreloadingRewardedVideo;
    public IAlternativeAdBanner? bannerAd;
    public AlternativeAdBannerPosition alternativeBannerPositionOnScreen = AlternativeAdBannerPosition.bottom;
    public int adSkipNumber = 4;
    public int adCount;
    public int alternativeAdCount;
    public int rewadedVideoAdCount;

    /// <summary>The primary network; the game's house network when the scene sets none.</summary>
    public IPrimaryAdNetwork? primaryNetwork;

    /// <summary>The alternative network; the game's house network when the scene sets none.</summary>
    public IAlternativeAdNetwork? alternativeNetwork;

    private bool showAds => Runtime.Preferences.GetInt("showAds") == 1;

    private IPrimaryAdNetwork primary => primaryNetwork!;

    private IAlternativeAdNetwork alternative => alternativeNetwork!;

    protected override void OnCreated()
    {
        var prefs = Runtime.Preferences;
        if (!prefs.HasKey("once"))
        {
            prefs.SetInt("showAds", 1);
            prefs.SetInt("once", 1);
        }

        if (instance(Runtime) != null)
        {
            Runtime.Destroy(GameObject);
            return;
        }

        Runtime.Resources.Register(ResourceName, this);
        Runtime.KeepAcrossLoads(GameObject);
        SDK_KEY ??= AdsSettings.sdkKey(Runtime);
        primaryNetwork ??= new HouseAdPrimaryNetwork(GameObject);
        alternativeNetwork ??= new HouseAdAlternativeNetwork(GameObject);
        primaryNetwork.AdEvent += onPrimaryNetworkEvent;
    }

    /// <summary>The error log line of a missing key; it names the two places the key is set.</summary>
    public const string missingKeyMessage = "ERROR: PLEASE UPDATE YOUR SDK KEY: set the environment variable DERBYNIGHT_ADS_SDK_KEY or \"adsSdkKey\" in the settings file";

    protected override void OnFirstFrame()
    {
        // The first start asks for a nickname: the player sees that question, not an ad over it.
        if (KTAsksPlayer.anyShown(Runtime))
        {
            Runtime.Log.Info("start-up ad skipped: a window asks the player something");
        }
        else
        {
            alternative.ShowSplashAd();
        }

        var key = SDK_KEY ?? AdsSettings.sdkKey(Runtime);
        if (key == AdsSettings.placeholderSdkKey)
        {
            Runtime.Log.Error(missingKeyMessage);
        }
        else
        {
            primary.SetSdkKey(key);
            primary.Initialize();
        }

        if (!showAds)
        {
            return;
        }

        if (isPrimaryBanner || isAlternativeBanner)
        {
            Invoke(nameof(startBanners), 5.0f);
        }
    }

    /// <summary>The start's banners, 5 seconds in; while a window asks the player something they wait for it to close.</summary>
    public void startBanners()
    {
        if (KTAsksPlayer.anyShown(Runtime))
        {
            CancelInvoke(nameof(startBanners));
            Invoke(nameof(startBanners), 1.0f);
            return;
        }

        if (isPrimaryBanner)
        {
            ShowBanner();
        }

        if (isAlternativeBanner)
        {
            CreatenShowBanner();
        }
    }

    /// <summary>A start-up ad gives way to a window that asks the player something (a registration report, say).</summary>
    protected override void OnFrame()
    {
        if (alternativeNetwork is HouseAdAlternativeNetwork { SplashAd: { IsDestroyed: false } splash } && KTAsksPlayer.anyShown(Runtime))
        {
            splash.close();
        }
    }

    /// <summary>Counts a request; every <see cref="adSkipNumber"/>-th one shows a primary interstitial.</summary>
    public void ShowAdsAfterCertainCalls()
    {
        if (!showAds)
        {
            return;
        }

        adCount++;
        if (adCount == adSkipNumber)
        {
            ShowInterstitial();
            adCount = 0;
        }
    }

    /// <summary>An interstitial, primary and alternative network in turn, primary first.</summary>
    public void ShowAlternateiveAds()
    {
        if (!showAds)
        {
            return;
        }

        if (alternativeAdCount == 0)
        {
            ShowInterstitial();
            alternativeAdCount = 1;
        }
        else
        {
            ShowAlternativeNetworkAds();
            alternativeAdCount = 0;
        }
    }

    public void ShowInterstitial()
    {
        Runtime.Log.Info("Showing interstitial ad");
        primary.ShowInterstitial();
    }

    /// <summary>Loads an alternative full-screen ad; it shows itself once loaded.</summary>
    public void ShowAlternativeNetworkAds() => LoadInterstitial().LoadFullScreen();

    /// <summary>A rewarded video, primary and alternative network in turn, primary first. Not gated by "showAds".</summary>
    public void ShowAlternativeRewarededVideoAds()
    {
        if (rewadedVideoAdCount == 0)
        {
            rewadedVideoAdCount = 1;
            PreloadOrShowRewardedInterstitial();
        }
        else
        {
            rewadedVideoAdCount = 0;
            ShowAlternativeNetworkRewarded();
        }
    }

    /// <summary>Shows a ready primary rewarded video, or starts loading one for the next request.</summary>
    public void PreloadOrShowRewardedInterstitial()
    {
        if (primary.IsRewardedVideoReady())
        {
            Runtime.Log.Info("Showing rewarded ad...");
            IsPreloadingRewardedVideo = false;
            primary.ShowRewardedVideo();
        }
        else
        {
            Runtime.Log.Info("Preloading rewarded ad...");
            IsPreloadingRewardedVideo = true;
            primary.LoadRewardedVideo();
        }
    }

    public void ShowAlternativeNetworkRewarded()
    {
        var ad = LoadInterstitial();
        ad.VideoCompleted += () => Runtime.Log.Info("Ad video completed");
        ad.LoadRewarded();
    }

    public void ShowBanner()
    {
        Runtime.Log.Info("Showing banner ad");
        primary.ShowBanner(PrimaryAdBannerHorizontal.center, PrimaryAdBannerVertical.bottom);
    }

    public void CreatenShowBanner()
    {
        bannerAd = alternative.CreateBanner();
        bannerAd.Show(alternativeBannerPositionOnScreen);
    }

    public void HidePrimaryBanner() => primary.HideBanner();

    public void HideAlternativeBanner() => bannerAd?.Hide();

    /// <summary>Every event text of the primary network. Rewards are only logged; no event grants anything.</summary>
    public void onPrimaryNetworkEvent(string eventText)
    {
        Runtime.Log.Info(eventText);
        if (eventText.Contains("REWARD", StringComparison.Ordinal))
        {
            if (eventText.StartsWith("REWARDAPPROVEDINFO", StringComparison.Ordinal))
            {
                var parts = eventText.Split('|');
                if (parts.Length >= 3 && double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var amount))
                {
                    Runtime.Log.Info("Rewarded " + amount.ToString(CultureInfo.InvariantCulture) + " " + parts[2]);
                }
            }
        }
        else if (IsPreloadingRewardedVideo && (eventText == "LOADED" || eventText == "LOADFAILED"))
        {
            IsPreloadingRewardedVideo = false;
        }
    }

    /// <summary>A new alternative-network ad object with its logging handlers; it shows itself once loaded.</summary>
    public IAlternativeAd LoadInterstitial()
    {
        var ad = alternative.CreateAd();
        ad.Loaded += () =>
        {
            Runtime.Log.Info("Ad loaded");
            ad.Show();
        };
        ad.LoadFailed += message => Runtime.Log.Info(string.Format(CultureInfo.InvariantCulture, "Error {0}", message));
        ad.Shown += () => Runtime.Log.Info("Ad shown");
        ad.Closed += () => Runtime.Log.Info("Ad closed");
        ad.Clicked += () => Runtime.Log.Info("Ad clicked");
        return ad;
    }
}
