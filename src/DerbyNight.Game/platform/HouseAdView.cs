using DerbyNight.Engine;
using DerbyNight.Engine.Rendering;
using DerbyNight.Engine.Scenes;
using DerbyNight.Engine.UI;
using DerbyNight.Game.art;
using DerbyNight.Game.core;
using DerbyNight.Game.menus;

namespace DerbyNight.Game.platform;

/// <summary>Kinds of house ad on screen.</summary>
public enum HouseAdKind
{
    interstitial,
    rewarded,
    splash,
    banner,
}

/// <summary>
/// One house ad on screen, drawn by the game on its own top-most canvas. A rewarded ad plays a short
/// video-like sequence with a countdown: watched to the end it reports completion, closed early it does
/// not. A splash ad closes itself after a few seconds. Close with "ButtonAdClose"; "ButtonAdAction" opens
/// the promoted screen.
/// </summary>
public sealed class HouseAdView : Component
{
    public const float rewardedSeconds = 6f;
    public const float splashSeconds = 3f;

    /// <summary>Layer of the ad's own runner stage, apart from the menu cards' stages.</summary>
    public const int StageLayer = 30;

    private GameObject? stage;
    private Text? countdown;
    private Image? progress;
    private Text? closeCaption;
    private bool completed;
    private bool closed;

    public HouseAdKind kind { get; private set; }

    public float elapsed { get; private set; }

    /// <summary>The rewarded sequence was watched to its end.</summary>
    public event Action? Completed;

    public event Action? Closed;

    public event Action? Clicked;

    /// <summary>Builds an ad of a kind for a promotion under the host object (the ad manager's object).</summary>
    public static HouseAdView show(GameObject host, HouseAdKind kind, HouseAdPromotion promotion, string network, Color accent)
    {
        var runtime = host.Runtime;
        // Assigned inside the Create callback, so show relies on that callback having run before
        // Create returns.
        HouseAdView view = null!;
        // Full-screen ads get the higher sort order, so they rank above a banner that is still
        // showing.
        int sort = kind == HouseAdKind.banner ? 900 : 1000;
        runtime.Create(kind == HouseAdKind.banner ? "HouseAdBanner" : "HouseAd", host, root =>
        {
            root.AddComponent<Canvas>(c => c.SortOrder = sort);
            root.AddComponent<RectTransform>();
            view = root.AddComponent<HouseAdView>();
            // Must be set before build, which chooses the layout by kind; left unset it would read
            // as interstitial, the enum's first value.
            view.kind = kind;
            view.build(runtime, root, promotion, network, accent);
        });
        return view;
    }

    /// <summary>The end of a rewarded video: thanks, and no reward claimed that the game does not give.</summary>
    public const string NoRewardText = "Thanks for watching! No reward is given.";

    /// <summary>Takes the ad off the screen, as the player's close does.</summary>
    public void close()
    {
        if (closed)
        {
            return;
        }

        closed = true;
        Runtime.Destroy(stage);
        Runtime.Destroy(GameObject);
        Closed?.Invoke();
    }

    protected override void OnFrame()
    {
        if (closed)
        {
            return;
        }

        elapsed += Runtime.Clock.DeltaTime;

        if (kind == HouseAdKind.rewarded && !completed)
        {
            float left = MathF.Max(0f, rewardedSeconds - elapsed);
            if (progress != null)
            {
                progress.FillAmount = Math.Clamp(elapsed / rewardedSeconds, 0f, 1f);
            }

            if (countdown != null)
            {
                // The game grants nothing for a watched video, so the ad promises nothing and says so at its end.
                countdown.Content = left > 0f ? "Video ends in " + MathF.Ceiling(left).ToString(System.Globalization.CultureInfo.InvariantCulture) : NoRewardText;
            }

            if (left <= 0f)
            {
                completed = true;
                if (closeCaption != null)
                {
                    closeCaption.Content = "CLOSE";
                }

                Completed?.Invoke();
            }
        }

        if (kind == HouseAdKind.splash && elapsed >= splashSeconds)
        {
            close();
        }
    }

    private void build(Runtime runtime, GameObject root, HouseAdPromotion promotion, string network, Color accent)
    {
        if (kind == HouseAdKind.banner)
        {
            buildBanner(runtime, root, promotion, network, accent);
            return;
        }

        var shade = KTMenuKit.panel(runtime, "PanelAdShade", root, KTMenuKit.shade, 0f);
        UiSystem.RectOf(shade).Fill();
        shade.GetComponent<Image>()!.CornerRadius = 0f;

        var card = KTMenuKit.panel(runtime, "PanelAd", root, KTMenuKit.felt, 6f);
        UiSystem.RectOf(card).Anchor(AnchorPreset.Center, 0, 0, 1400, 760);
        card.GetComponent<Image>()!.OutlineColor = accent;

        var screen = KTMenuKit.panel(runtime, "ImageAdVideo", card, KTMenuKit.feltDark, 3f);
        screen.at(40, 40, 1320, 360);
        screen.AddComponent<RectMask>();

        // The ad's film: the real horses galloping on a stage of their own, drawn into the screen.
        var film = Texture2D.RenderTarget("houseAdFilm", 880, 240);
        stage = RunnerStage.build(runtime, "HouseAdStage", RunnerToExecuteInScene.horse, StageLayer, new System.Numerics.Vector3(0f, -900f, 0f), film, 3, 2);
        runtime.Create("ImageAdFilm", screen, o => o.AddComponent<RectTransform>().Fill()).AddComponent<RawImage>(im =>
        {
            im.Texture = film;
            im.RaycastTarget = false;
        });
        var title = KTMenuKit.label(runtime, "TextAdTitle", screen, promotion.title, 84f, KTMenuKit.gold, TextAlignX.Center);
        title.at(0, 20, 1320, 130);
        title.OutlineWidth = 3f;
        title.OutlineColor = KTMenuKit.ink;
        KTMenuKit.label(runtime, "TextAdNetwork", card, network, 22f, KTMenuKit.cream.WithAlpha(0.7f)).at(48, 8, 600, 30);
        KTMenuKit.label(runtime, "TextAdPitch", card, promotion.pitch, 36f, KTMenuKit.cream, TextAlignX.Center).at(80, 420, 1240, 120);

        if (kind == HouseAdKind.rewarded)
        {
            var bar = KTMenuKit.panel(runtime, "ImageAdProgressBack", card, KTMenuKit.feltDark, 2f);
            bar.at(80, 560, 1240, 26);
            progress = runtime.Create("ImageAdProgress", bar, o => o.AddComponent<RectTransform>().Fill(3f)).AddComponent<Image>(im =>
            {
                im.Color = accent;
                im.CornerRadius = 8f;
                im.FillAmount = 0f;
            });
            countdown = KTMenuKit.label(runtime, "TextAdCountdown", card, "Video ends in " + rewardedSeconds, 30f, KTMenuKit.cream, TextAlignX.Center).at(80, 592, 1240, 40);
        }

        var action = KTMenuKit.button(runtime, "ButtonAdAction", card, promotion.action, 32f).at(380, 650, 400, 80);
        action.OnClick.AddListener(() =>
        {
            Clicked?.Invoke();
            close();
            open(runtime, promotion);
        });
        var closeButton = KTMenuKit.button(runtime, "ButtonAdClose", card, kind == HouseAdKind.rewarded ? "SKIP" : "CLOSE", 32f, KTMenuKit.cream).at(820, 650, 200, 80);
        closeCaption = closeButton.GameObject.FindChild("Text")?.GetComponent<Text>();
        closeButton.OnClick.AddListener(close);
    }

    private void buildBanner(Runtime runtime, GameObject root, HouseAdPromotion promotion, string network, Color accent)
    {
        // Pinned by the network to the top or bottom edge afterwards.
        var strip = KTMenuKit.panel(runtime, "PanelAdBanner", root, KTMenuKit.feltDark, 3f);
        UiSystem.RectOf(strip).Anchor(AnchorPreset.Bottom, 0, -6, 1000, 96);
        strip.GetComponent<Image>()!.OutlineColor = accent;
        KTMenuKit.label(runtime, "TextAdTitle", strip, promotion.title, 34f, KTMenuKit.gold).at(24, 8, 520, 44);
        KTMenuKit.label(runtime, "TextAdPitch", strip, network, 20f, KTMenuKit.cream.WithAlpha(0.75f)).at(24, 54, 520, 30);
        var action = KTMenuKit.button(runtime, "ButtonAdAction", strip, promotion.action, 26f).at(640, 16, 336, 64);
        // Unlike the full-screen button, this one does not close the ad, so no Closed event
        // follows the click.
        action.OnClick.AddListener(() =>
        {
            Clicked?.Invoke();
            open(runtime, promotion);
        });
    }

    /// <summary>Opens the promoted screen; the match promotion also selects the match game for the menu.</summary>
    private static void open(Runtime runtime, HouseAdPromotion promotion)
    {
        // A scene this runtime does not know is skipped quietly; the click has been reported by
        // then, and a full-screen ad has closed.
        if (runtime.Scenes.IndexOf(promotion.scene) < 0)
        {
            return;
        }

        // The match game is selected before the load so that the menu starts with it, keeping the
        // current difficulty. This branch loads even when the menu is already the active scene,
        // because the selection has changed; other promotions skip a reload of the active scene.
        if (promotion.choosesMatch)
        {
            KTStaticVariable.Of(runtime).setGameTypeAndDifficulty(0, (int)KTStaticVariable.Of(runtime).currentLevelDifficulty, 0);
            runtime.Scenes.LoadScene(promotion.scene);
        }
        else if (runtime.Scenes.ActiveSceneName != promotion.scene)
        {
            runtime.Scenes.LoadScene(promotion.scene);
        }
    }

    /// <summary>Moves a banner to the top or bottom edge of the screen.</summary>
    public void pinBanner(bool top)
    {
        // Finds the strip by the name buildBanner gives it; on other kinds there is no such child
        // and nothing happens. The offset changes sign with the edge, 6 at the top and -6 at the
        // bottom, to keep the same gap. The size repeats the one in buildBanner, so change both
        // together.
        var strip = GameObject.FindChild("PanelAdBanner");
        if (strip != null)
        {
            UiSystem.RectOf(strip).Anchor(top ? AnchorPreset.Top : AnchorPreset.Bottom, 0, top ? 6 : -6, 1000, 96);
        }
    }
}
