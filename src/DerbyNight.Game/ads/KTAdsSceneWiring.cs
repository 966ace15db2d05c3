using DerbyNight.Engine.Scenes;
using DerbyNight.Engine.UI;
using DerbyNight.Game.menus;

namespace DerbyNight.Game.ads;

/// <summary>
/// Wires the ad manager's entry points into each scene as it loads, where a player meets them: the
/// banner on the main menu (and off elsewhere, so it never covers a table), a counted interstitial on
/// "ButtonNewRace", and a rewarded video offered by "ButtonWatchVideo" on the match-result window
/// "WindowMatchResult". Sits on the ad manager's object.
/// </summary>
public sealed class KTAdsSceneWiring : Component
{
    public const string menuScene = "GameMainMenu";
    public const string watchVideoButton = "ButtonWatchVideo";

    private bool firstMenuSeen;

    protected override void OnCreated()
    {
        if (!GameObject.IsDestroyed)
        {
            Runtime.Scenes.SceneLoaded += onSceneLoaded;
        }
    }

    protected override void OnDestroyed() => Runtime.Scenes.SceneLoaded -= onSceneLoaded;

    private void onSceneLoaded(Scene scene)
    {
        var ads = GetComponent<AdsManager>();
        if (ads == null || !ReferenceEquals(AdsManager.instance(Runtime), ads))
        {
            return;
        }

        if (scene.Name == menuScene)
        {
            // The manager's own start shows the first banner; later visits bring it back.
            if (firstMenuSeen && ads.isPrimaryBanner && Runtime.Preferences.GetInt("showAds") == 1)
            {
                ads.ShowBanner();
            }

            firstMenuSeen = true;
        }
        else
        {
            // A banner still due from the menu's start must not appear over another screen.
            ads.CancelInvoke(nameof(AdsManager.startBanners));
            ads.HidePrimaryBanner();
            ads.HideAlternativeBanner();
        }

        Runtime.FindIncludingInactive("ButtonNewRace")?.GetComponent<Button>()?.OnClick.AddListener(ads.ShowAdsAfterCertainCalls);

        var window = Runtime.FindIncludingInactive("WindowMatchResult");
        if (window != null && window.FindChild(watchVideoButton) == null)
        {
            // In the last row of the result box, under its two buttons.
            var box = window.FindChild("PanelMatchResult") ?? window;
            var watch = KTMenuKit.button(Runtime, watchVideoButton, box, "WATCH A VIDEO", 26f, KTMenuKit.cream);
            UiSystem.RectOf(watch.GameObject).Anchor(AnchorPreset.Bottom, 0, -20, 300, 64);
            watch.OnClick.AddListener(() =>
            {
                bool primaryOnlyLoads = ads.rewadedVideoAdCount == 0 && !(ads.primaryNetwork?.IsRewardedVideoReady() ?? false);
                ads.ShowAlternativeRewarededVideoAds();

                // With no primary video ready that press only starts loading one: the player gets the other network's video now.
                if (primaryOnlyLoads)
                {
                    ads.ShowAlternativeRewarededVideoAds();
                }
            });
        }
    }
}
