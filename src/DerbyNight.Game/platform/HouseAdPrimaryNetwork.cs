/*
 * Runs one full-screen slot and one banner slot, and turns what happens in their views into event
 * texts. SetSdkKey has to come before Initialize, and the show and load calls do nothing until
 * then. A rewarded video also needs LoadRewardedVideo to finish first. Events go through the main
 * thread's queue, so a caller has returned from its call before AdEvent fires.
 */
using DerbyNight.Engine.Rendering;
using DerbyNight.Engine.Scenes;
using DerbyNight.Game.menus;

namespace DerbyNight.Game.platform;

/// <summary>
/// The primary ad network as the game's own house ads: interstitials, rewarded videos and a banner that
/// promote the game's other modes. It shows nothing until initialised with a key. Events are delivered
/// as texts on the main thread, one frame after the action that causes them, like a real network's.
/// </summary>
public sealed class HouseAdPrimaryNetwork : IPrimaryAdNetwork
{
    private const string networkName = "Derby Night presents";

    private readonly GameObject host;
    private HouseAdView? fullScreen;
    private HouseAdView? banner;
    private bool rewardedLoaded;
    private bool rewardedLoading;
    private int nextPromotion;

    public HouseAdPrimaryNetwork(GameObject host)
    {
        this.host = host;
    }

    public event Action<string>? AdEvent;

    public bool IsInitialized { get; private set; }

    public string SdkKey { get; private set; } = string.Empty;

    /// <summary>
    /// A view that closed itself or was closed by the player counts as gone, so the slot frees up
    /// without being set to null.
    /// </summary>
    public bool IsShowingFullScreen => fullScreen != null && !fullScreen.IsDestroyed;

    public bool IsShowingBanner => banner != null && !banner.IsDestroyed;

    public void SetSdkKey(string key) => SdkKey = key;

    /// <summary>
    /// Reads the key only at this moment; a key set later has no effect until Initialize is called
    /// again.
    /// </summary>
    public void Initialize() => IsInitialized = SdkKey.Length > 0;

    public void ShowInterstitial()
    {
        if (!IsInitialized || IsShowingFullScreen)
        {
            return;
        }

        fullScreen = open(HouseAdKind.interstitial);
        emit("DISPLAYED");
    }

    public bool IsRewardedVideoReady() => IsInitialized && rewardedLoaded;

    public void LoadRewardedVideo()
    {
        if (!IsInitialized || rewardedLoading || rewardedLoaded)
        {
            return;
        }

        rewardedLoading = true;
        host.Runtime.MainThread.Post(() =>
        {
            rewardedLoading = false;
            rewardedLoaded = true;
            // Raised directly because this callback is already the posted one; emit would delay it
            // by a further post.
            AdEvent?.Invoke("LOADED");
        });
    }

    public void ShowRewardedVideo()
    {
        if (!IsRewardedVideoReady() || IsShowingFullScreen)
        {
            return;
        }

        // Showing uses up the loaded video, even if the player skips it, so the next one needs a
        // new LoadRewardedVideo.
        rewardedLoaded = false;
        fullScreen = open(HouseAdKind.rewarded);
        fullScreen.Completed += () => emit("REWARDAPPROVEDINFO|100|chips");
        emit("DISPLAYED");
    }

    public void ShowBanner(PrimaryAdBannerHorizontal horizontal, PrimaryAdBannerVertical vertical)
    {
        if (!IsInitialized)
        {
            return;
        }

        if (!IsShowingBanner)
        {
            banner = open(HouseAdKind.banner);
        }

        banner!.pinBanner(vertical == PrimaryAdBannerVertical.top);
    }

    public void HideBanner()
    {
        if (IsShowingBanner)
        {
            banner!.close();
        }

        banner = null;
    }

    private HouseAdView open(HouseAdKind kind)
    {
        // The counter is shared by the ad kinds, so they take turns through one list: with three
        // promotions the indexes run 0, 1, 2, 0.
        var promotion = HouseAdPromotion.all[nextPromotion++ % HouseAdPromotion.all.Count];
        var view = HouseAdView.show(host, kind, promotion, networkName, KTMenuKit.gold);
        view.Clicked += () => emit("CLICKED");
        // Closing a banner sends no text; HIDDEN reports only the end of a full-screen ad.
        if (kind != HouseAdKind.banner)
        {
            view.Closed += () => emit("HIDDEN");
        }

        return view;
    }

    private void emit(string text) => host.Runtime.MainThread.Post(() => AdEvent?.Invoke(text));
}
