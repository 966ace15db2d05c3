using DerbyNight.Engine.Audio;
using DerbyNight.Engine.Scenes;
using DerbyNight.Engine.UI;
using DerbyNight.Game.art;
using DerbyNight.Game.core;
using DerbyNight.Game.online;
using DerbyNight.Game.scenes;
using DerbyNight.Game.table;
using DerbyNight.Game.table.model;

namespace DerbyNight.Game.menus;

/// <summary>
/// The main menu: shows the bankroll, chooses game type, difficulty and avatar, opens the guide and
/// settings, and starts the single-player table with a runner family, the multiplayer lobby or the
/// leaderboard. Without a stored nickname the nickname view shows instead of the menu.
/// </summary>
public sealed class KTMainMenu : Component
{
    public GameObject? GuideView;
    public GameObject? settingsView;
    public GameObject? getNickView;
    public GameObject? mainMenuView;
    public List<Toggle> gameTypeToggleList = new();
    public List<Toggle> gameDifficultyToggleList = new();
    public GameObject? toggleDifficulty;

    /// <summary>What the normal game is, shown in the difficulties' place while it is chosen.</summary>
    public GameObject? normalGameInfo;
    public AudioClip? clipTap;
    public GameObject? guideScrollView;
    public double currentAbsoluteMoneyCash;
    public Dropdown? DropDownAvatar;
    public Text? TextAbsoluteMoneyWon;

    /// <summary>The multiplayer button: "CONNECTING..." and not clickable while the game's own service is starting.</summary>
    public Button? ButtonMultiplayer;

    public const string multiplayerCaption = "MULTIPLAYER";
    public const string connectingCaption = "CONNECTING...";

    /// <summary>One line, once: how the race an earlier run left on the table was settled.</summary>
    public Text? TextLastRace;

    /// <summary>The offer of a free refill beside the bankroll, shown while the bankroll cannot pay the smallest chip.</summary>
    public GameObject? ButtonFreeRefill;

    protected override void OnCreated()
    {
        var prefs = Runtime.Preferences;
        if (prefs.HasKey(KTPrefKeys.MyAvatarCode) && DropDownAvatar != null)
        {
            DropDownAvatar.SetValueWithoutNotify(prefs.GetInt(KTPrefKeys.MyAvatarCode));
        }

        if (!prefs.HasKey(KTPrefKeys.PlayerNickName))
        {
            getNickView?.SetActive(true);
            mainMenuView?.SetActive(false);
        }

        KTStaticVariable.Of(Runtime).KTLog("PlayerNickName : " + prefs.GetString(KTPrefKeys.PlayerNickName));
    }

    protected override void OnFirstFrame()
    {
        StartSequence(KTStaticVariable.GetCountryCodeViaIP(Runtime));
        KTScoreOutbox.of(Runtime).retryNow();
        Runtime.Device.KeepScreenAwake = true;
        var prefs = Runtime.Preferences;
        if (!prefs.HasKey(KTPrefKeys.absoluteMaxMoneyWon))
        {
            KTBankroll.store(prefs, KTStaticVariable.playerInitialMoney);
        }

        GameScenes.settleStoredRace(Runtime);
        currentAbsoluteMoneyCash = KTBankroll.load(prefs, Runtime.Log, KTStaticVariable.playerInitialMoney);
        showBankroll();
        if (KTStaticVariable.Of(Runtime).lastRaceSettledLine is { } line && TextLastRace != null)
        {
            TextLastRace.Content = line;
            TextLastRace.GameObject.SetActive(true);
            KTStaticVariable.Of(Runtime).lastRaceSettledLine = null;
        }
        InvokeRepeating(nameof(showRefillOffer), 0f, 1f);
    }

    public void showRefillOffer() => KTTableScene.showRefillOffer(Runtime, ButtonFreeRefill, KTFreeRefill.needed(currentAbsoluteMoneyCash, 0));

    private void showBankroll()
    {
        if (TextAbsoluteMoneyWon != null)
        {
            TextAbsoluteMoneyWon.Content = KTMoneyFormat.money(currentAbsoluteMoneyCash);
        }
    }

    /// <summary>A registration that ended while the player was elsewhere is reported over the menu.</summary>
    protected override void OnFrame()
    {
        showMultiplayerReadiness();

        // Escape steps back from the guide and the settings to the menu (an open list closes first); the
        // scene-wide back key presses the same BACK buttons, and whichever comes first leaves nothing to the other.
        if (Runtime.Input.BackKeyDown && Runtime.Ui.FocusedField == null && !anyListOpen())
        {
            if (GuideView is { ActiveSelf: true })
            {
                mainMenuView?.SetActive(true);
                GuideView.SetActive(false);
            }
            else if (settingsView is { ActiveSelf: true })
            {
                mainMenuView?.SetActive(true);
                settingsView.SetActive(false);
            }
        }
        if (getNickView is { ActiveSelf: false } && KTNickRegistration.find(Runtime) is { unreported: true })
        {
            getNickView.GetComponent<KTGetNickController>()?.panelNickName?.SetActive(false);
            getNickView.SetActive(true);
        }
    }

    /// <summary>Until the service the game starts for itself answers, the menu says so on the multiplayer button.</summary>
    private void showMultiplayerReadiness()
    {
        if (ButtonMultiplayer == null)
        {
            return;
        }

        bool starting = KTStaticVariableMultiplayer.Of(Runtime).serviceStarting;
        if (starting == !ButtonMultiplayer.Interactable)
        {
            return;
        }

        ButtonMultiplayer.Interactable = !starting;
        if (ButtonMultiplayer.GameObject.GetComponentInChildren<Text>() is { } caption)
        {
            caption.Content = starting ? connectingCaption : multiplayerCaption;
        }
    }

    private bool anyListOpen() => settingsView?.GetComponentsInChildren<Dropdown>().Any(d => d.IsExpanded) ?? false;

    /// <summary>The normal-game toggle: the difficulty only matters to the match game.</summary>
    public void onChangeToggleGameType(GameObject control)
    {
        bool on = control.GetComponent<Toggle>()?.IsOn ?? false;
        toggleDifficulty?.SetActive(!on);
        normalGameInfo?.SetActive(on);
    }

    public void onDropDownChange(GameObject control)
    {
        var dropdown = control.GetComponent<Dropdown>();
        if (control.Name == "DropDownAvatar" && dropdown != null)
        {
            Runtime.Preferences.SetInt(KTPrefKeys.MyAvatarCode, dropdown.Value);
        }

        Runtime.Log.Info("[KTMainMenuController][onDropDownChange] : " + control.Name + " - " + (dropdown?.Value ?? 0) + " - avatarCode : " + Runtime.Preferences.GetInt(KTPrefKeys.MyAvatarCode));
    }

    public void setGameTypeAndDifficulty() =>
        KTStaticVariable.Of(Runtime).setGameTypeAndDifficulty(lastOn(gameTypeToggleList), lastOn(gameDifficultyToggleList), 0);

    public void gotButtonClick(GameObject control)
    {
        if (clipTap != null)
        {
            GetComponent<AudioSource>()?.PlayOneShot(clipTap);
        }

        if (KTRunnerCatalogue.byMenuButton(control.Name) is { } runners)
        {
            play(runners.key, runners.names);
            return;
        }

        switch (control.Name)
        {
            case "ButtonMultiplayer":
                // A build without the lobby scene keeps the menu working instead of failing the load.
                if (Runtime.Scenes.IndexOf("MultiplayerMainMenu") >= 0)
                {
                    Runtime.Scenes.LoadScene("MultiplayerMainMenu");
                }

                break;
            case "ButtonRanking":
                Runtime.Scenes.LoadSceneInBackground("ShowRanking");
                break;
            case "ButtonGuide":
                mainMenuView?.SetActive(false);
                GuideView?.SetActive(true);
                break;
            case "ButtonGuideExit":
                mainMenuView?.SetActive(true);
                GuideView?.SetActive(false);
                break;
            case "ButtonSettings":
                mainMenuView?.SetActive(false);
                settingsView?.SetActive(true);
                break;
            case "ButtonSettingsExit":
                mainMenuView?.SetActive(true);
                settingsView?.SetActive(false);
                break;
            case "ButtonFreeRefill":
                if (KTBankroll.takeRefill(Runtime.Preferences, Runtime.Log, KTStaticVariable.Of(Runtime).timeProvider.GetUtcNow(), currentAbsoluteMoneyCash, 0) is { } refilled)
                {
                    currentAbsoluteMoneyCash = refilled;
                    showBankroll();
                }

                showRefillOffer();
                break;
            case "ButtonProfile":
                // Registration is offered whenever no nickname is registered ("register later").
                getNickView?.SetActive(true);
                getNickView?.GetComponent<KTGetNickController>()?.checkForNickname();
                mainMenuView?.SetActive(false);
                break;
            case "ButtonQuit":
                // A desktop game needs a way out; the host closes the window after this frame.
                Runtime.Device.Quit();
                break;
        }
    }

    /// <summary>The index of the last toggle that is on; 0 when none is.</summary>
    public static int lastOn(IReadOnlyList<Toggle> toggles)
    {
        int index = 0;
        for (int i = 0; i < toggles.Count; i++)
        {
            if (toggles[i].IsOn)
            {
                index = i;
            }
        }

        return index;
    }

    private void play(RunnerToExecuteInScene models, RunnerType names)
    {
        KTStaticVariable.Of(Runtime).runnerToExecuteInScene = models;
        KTStaticVariable.Of(Runtime).currentRunnerType = names;
        setGameTypeAndDifficulty();
        Runtime.Scenes.LoadScene(KTStaticVariable.SingleScenename);
    }
}
