using DerbyNight.Engine;
using DerbyNight.Engine.Rendering;
using DerbyNight.Engine.Scenes;
using DerbyNight.Engine.UI;
using DerbyNight.Game.core;
using DerbyNight.Game.online;

namespace DerbyNight.Game.menus;

/// <summary>
/// Builds the nickname view on a canvas of its own above the menu: the panel "PanelNickName" with the
/// input field "NickINPUTField" and "ButtonSaveNick", the alert "ChildMessageInGetNickName" and the
/// window "PanelInternetError". <see cref="KTGetNickController"/> sits on the view's root "PanelGetNick".
/// </summary>
public static class KTNickNameView
{
    public const string rootName = "PanelGetNick";

    /// <summary>Longest nickname the field takes (the score server allows a little more).</summary>
    public const int nickNameLimit = 16;

    public static KTGetNickController build(Runtime runtime, GameObject baseMenuWindow)
    {
        var root = KTMenuKit.canvas(runtime, rootName, 20);

        // The card alone needs room: the scale is lowered only where it would not fit.
        root.GetComponent<Canvas>()!.MinimumSize = new System.Numerics.Vector2(1040, 660);
        var controller = root.AddComponent<KTGetNickController>();
        controller.baseMenuWindow = baseMenuWindow;

        var panel = KTMenuKit.group(runtime, "PanelNickName", root);
        UiSystem.RectOf(panel).Fill();
        panel.AddComponent<KTAsksPlayer>();
        var shade = KTMenuKit.panel(runtime, "ImageNickShade", panel, KTMenuKit.shade, 0f);
        UiSystem.RectOf(shade).Fill();
        shade.GetComponent<Image>()!.CornerRadius = 0f;
        var card = KTMenuKit.panel(runtime, "PanelNickCard", panel, KTMenuKit.felt, 6f);
        UiSystem.RectOf(card).Anchor(AnchorPreset.Center, 0, 0, 1000, 620);
        KTMenuKit.label(runtime, "LabelNickTitle", card, "WELCOME TO THE TRACK", 56f, KTMenuKit.gold, TextAlignX.Center).at(40, 36, 920, 80);
        KTMenuKit.label(runtime, "LabelNickHelp", card, "Choose the nickname that the leaderboards will show beside your flag. It must be unique.", 30f, KTMenuKit.cream, TextAlignX.Center).at(60, 130, 880, 110);

        var field = card.AddInputField("NickINPUTField", "Your nickname", 40f);
        field.at(150, 270, 700, 90);
        field.CharacterLimit = nickNameLimit;
        if (field.TargetGraphic is Image fieldImage)
        {
            fieldImage.Color = KTMenuKit.cream;
            fieldImage.OutlineColor = KTMenuKit.gold;
            fieldImage.OutlineWidth = 3f;
            fieldImage.CornerRadius = 12f;
        }

        var save = KTMenuKit.button(runtime, "ButtonSaveNick", card, "SAVE NICKNAME", 34f).at(150, 410, 420, 90);
        save.OnClick.AddListener(controller.gotSaveNickButtom);
        field.OnSubmit.AddListener(_ => controller.gotSaveNickButtom());
        var anonymous = KTMenuKit.button(runtime, "ButtonPlayAnonymous", card, "NO NICKNAME", 28f, KTMenuKit.cream).at(600, 410, 250, 90);
        anonymous.OnClick.AddListener(() =>
        {
            field.Text = "Anonymous";
            controller.gotSaveNickButtom();
        });
        KTMenuKit.label(runtime, "LabelNickNote", card, "Without a nickname your scores are posted as Anonymous.", 22f, KTMenuKit.cream.WithAlpha(0.7f), TextAlignX.Center).at(60, 530, 880, 40);

        var (alert, alertCard) = window(runtime, root, "ChildMessageInGetNickName", "NICKNAME NOT AVAILABLE", "That nickname is empty or already taken. Please choose another one.");
        var alertRetry = KTMenuKit.button(runtime, "ButtonNickRetry", alertCard, "CHOOSE ANOTHER", 30f).at(90, 250, 420, 84);
        alertRetry.OnClick.AddListener(() =>
        {
            controller.hideAlertNoGoodNick();
            controller.checkForNickname();
        });
        var alertOk = KTMenuKit.button(runtime, "ButtonAlertOk", alertCard, "OK", 30f, KTMenuKit.cream).at(540, 250, 270, 84);
        alertOk.OnClick.AddListener(() => controller.dismiss(alert));
        controller.ChildMessageInGetNickName = alert;

        var (error, errorCard) = window(runtime, root, "PanelInternetError", "NO CONNECTION", "The score server cannot be reached. You can play now and register a nickname later from the menu.");
        var errorRetry = KTMenuKit.button(runtime, "ButtonInternetErrorRetry", errorCard, "TRY AGAIN", 30f).at(90, 250, 420, 84);
        errorRetry.OnClick.AddListener(() =>
        {
            error.SetActive(false);
            controller.checkForNickname();
        });
        var errorOk = KTMenuKit.button(runtime, "ButtonInternetErrorOk", errorCard, "OK", 30f, KTMenuKit.cream).at(540, 250, 270, 84);
        errorOk.OnClick.AddListener(() => controller.dismiss(error));
        controller.gotInternetErrorlWindow = error;

        controller.panelNickName = panel;
        return controller;
    }

    /// <summary>A message window over a shade that keeps the player's presses off the panel below until it is dismissed.</summary>
    private static (GameObject shade, GameObject card) window(Runtime runtime, GameObject root, string name, string title, string message)
    {
        // Returns two objects with different uses: the shade turns the window on and off, and the
        // card is the parent for the caller's buttons. The message ends at y = 220, so buttons
        // placed at 250 with a height of 84 fit the card's 380.
        var shade = KTMenuKit.panel(runtime, name, root, KTMenuKit.shade, 0f);
        UiSystem.RectOf(shade).Fill();
        shade.GetComponent<Image>()!.CornerRadius = 0f;
        shade.AddComponent<KTAsksPlayer>();
        var window = KTMenuKit.panel(runtime, name + "Card", shade, KTMenuKit.feltDark, 5f);
        UiSystem.RectOf(window).Anchor(AnchorPreset.Center, 0, 0, 900, 380);
        // Both windows use the names "LabelTitle" and "LabelMessage", so a search by name has to
        // start from the window wanted, not from the root.
        KTMenuKit.label(runtime, "LabelTitle", window, title, 44f, KTMenuKit.gold, TextAlignX.Center).at(30, 24, 840, 64);
        KTMenuKit.label(runtime, "LabelMessage", window, message, 30f, KTMenuKit.cream, TextAlignX.Center).at(50, 100, 800, 120);
        // Hidden until something activates it; callers still add their buttons to the inactive
        // card afterwards.
        shade.SetActive(false);
        return (shade, window);
    }
}
