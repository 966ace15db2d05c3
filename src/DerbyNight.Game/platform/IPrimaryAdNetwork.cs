namespace DerbyNight.Game.platform;

/// <summary>
/// The primary ad network: started with an SDK key, it shows interstitials, rewarded videos and one
/// banner, and reports what happens as short event texts ("LOADED", "LOADFAILED", "DISPLAYED", "HIDDEN",
/// "CLICKED", "REWARDAPPROVEDINFO|amount|currency"). Events arrive on the main thread.
/// </summary>
public interface IPrimaryAdNetwork
{
    event Action<string>? AdEvent;

    bool IsInitialized { get; }

    void SetSdkKey(string key);

    void Initialize();

    void ShowInterstitial();

    bool IsRewardedVideoReady();

    void ShowRewardedVideo();

    void LoadRewardedVideo();

    void ShowBanner(PrimaryAdBannerHorizontal horizontal, PrimaryAdBannerVertical vertical);

    void HideBanner();
}
