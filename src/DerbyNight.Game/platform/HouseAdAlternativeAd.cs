/*
 * Takes a single house ad through loading and then showing. LoadFullScreen and LoadRewarded record
 * the wanted kind and post the completion to the main thread, where Loaded or LoadFailed is
 * raised. Show then builds a HouseAdView of that kind and passes its events on. IsLoaded and View
 * are not reset afterwards, so one object gives one showing.
 */
using DerbyNight.Engine.Scenes;

namespace DerbyNight.Game.platform;

/// <summary>One house ad object of the alternative network; loading completes on the next frame.</summary>
public sealed class HouseAdAlternativeAd : IAlternativeAd
{
    private readonly GameObject host;
    private readonly HouseAdPromotion promotion;
    private HouseAdKind kind = HouseAdKind.interstitial;
    private bool loading;

    public HouseAdAlternativeAd(GameObject host, HouseAdPromotion promotion)
    {
        this.host = host;
        this.promotion = promotion;
    }

    public event Action? Loaded;

    public event Action<string>? LoadFailed;

    public event Action? Shown;

    public event Action? Closed;

    public event Action? Clicked;

    public event Action? VideoCompleted;

    public bool IsLoaded { get; private set; }

    public HouseAdView? View { get; private set; }

    public void LoadFullScreen() => load(HouseAdKind.interstitial);

    public void LoadRewarded() => load(HouseAdKind.rewarded);

    public void Show()
    {
        if (!IsLoaded || View != null)
        {
            return;
        }

        View = HouseAdView.show(host, kind, promotion, HouseAdAlternativeNetwork.networkName, HouseAdAlternativeNetwork.accent);
        View.Closed += () => Closed?.Invoke();
        View.Clicked += () => Clicked?.Invoke();
        View.Completed += () => VideoCompleted?.Invoke();
        Shown?.Invoke();
    }

    private void load(HouseAdKind wanted)
    {
        // A request made while one is pending, or after one succeeded, is ignored, so the kind of
        // the first request stays. A failure clears loading and leaves room for another try.
        if (loading || IsLoaded)
        {
            return;
        }

        kind = wanted;
        loading = true;
        host.Runtime.MainThread.Post(() =>
        {
            loading = false;
            // The host may be destroyed between the request and this callback.
            if (host.IsDestroyed)
            {
                LoadFailed?.Invoke("no ad host");
                return;
            }

            IsLoaded = true;
            Loaded?.Invoke();
        });
    }
}
