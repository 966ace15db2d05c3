using System.Globalization;
using System.Numerics;
using DerbyNight.Engine;
using DerbyNight.Engine.Rendering;
using DerbyNight.Engine.Scenes;
using DerbyNight.Engine.UI;

using DerbyNight.Game.art;

namespace DerbyNight.Game.menus;

/// <summary>
/// The settings view "PanelSettings": "SliderMusicVolume", "SliderEffectsVolume", "ToggleFullscreen",
/// "DropDownWindowSize", "DropDownUiScale", "DropDownGraphics", "ToggleShowFps". Every change is stored and applied at once.
/// </summary>
public static class KTSettingsView
{
    /// <summary>The area the settings panel needs: on a layer of its own it may grow with the scale beyond the menu's full-screen layout.</summary>
    public static readonly Vector2 neededSize = new(1160, 900);

    /// <summary>The same for its tighter arrangement, which a scale above 100 % gets where the full one does not fit.</summary>
    public static readonly Vector2 compactNeededSize = new(1160, 720);

    /// <summary>Where a row's top moves in the tighter arrangement (full-height top, tight top).</summary>
    private static readonly Dictionary<float, float> TightRows = new()
    {
        [30] = 10, [130] = 88, [138] = 96, [215] = 156, [223] = 164, [310] = 228, [385] = 292, [475] = 364,
        [537] = 430, [580] = 470, [660] = 540, [740] = 600,
    };

    public static GameObject build(Runtime runtime, GameObject parent, GameObject menuController)
    {
        var settings = KTGameSettings.load(runtime.Preferences);
        var layer = KTMenuKit.canvas(runtime, "CanvasSettings", 5);
        layer.GetComponent<Canvas>()!.MinimumSize = neededSize;
        var view = KTMenuKit.panel(runtime, "PanelSettings", layer, KTMenuKit.felt, 6f);
        UiSystem.RectOf(view).Anchor(AnchorPreset.Center, 0, 0, 1100, 860);
        KTMenuKit.label(runtime, "LabelSettingsTitle", view, "SETTINGS", 60f, KTMenuKit.gold, TextAlignX.Center).at(0, 30, 1100, 80);

        void changed()
        {
            settings.save(runtime.Preferences);
            settings.apply(runtime);
        }

        void displayChanged()
        {
            changed();
            settings.applyDisplay(runtime);
        }

        float y = 130;
        slider(runtime, view, "SliderMusicVolume", "Music volume", settings.musicVolume, y, v =>
        {
            settings.musicVolume = v;
            changed();
        });
        y += 85;
        slider(runtime, view, "SliderEffectsVolume", "Effects volume", settings.effectsVolume, y, v =>
        {
            settings.effectsVolume = v;
            changed();
        });
        y += 95;
        var fullscreen = KTMenuKit.toggle(runtime, "ToggleFullscreen", view, "Fullscreen", null, settings.fullscreen).at(100, y, 600, 56);
        fullscreen.OnValueChanged.AddListener(on =>
        {
            settings.fullscreen = on;
            displayChanged();
        });
        y += 75;
        var windowList = dropdown(runtime, view, "DropDownWindowSize", "Window size", KTGameSettings.windowSizes, settings.windowSize, y, i =>
        {
            // The last entry may be the running window's own size, which is not one to ask for.
            if (i < KTGameSettings.windowSizes.Length)
            {
                settings.windowSize = i;
                displayChanged();
            }
        });
        view.AddComponent<KTRunningWindowSize>(w => w.list = windowList);
        y += 90;
        var scales = KTGameSettings.uiScales.Select(s => Math.Round(s * 100).ToString(CultureInfo.InvariantCulture) + " %").ToArray();
        dropdown(runtime, view, "DropDownUiScale", "Interface scale", scales, settings.uiScale, y, i =>
        {
            settings.uiScale = i;
            changed();
        });
        var note = KTMenuKit.label(runtime, "LabelUiScaleNote", view, string.Empty, 22f, KTMenuKit.cream.WithAlpha(0.8f)).at(100, y + 62, 900, 40);
        note.BestFit = true;
        note.GameObject.AddComponent<KTUiScaleNote>(n => n.menuCanvas = parent.GetComponent<Canvas>());
        y += 105;
        dropdown(runtime, view, "DropDownGraphics", "Graphics", KTGameSettings.graphicsQualities.Select(q => q.caption).ToArray(), settings.graphics, y, i =>
        {
            settings.graphics = i;
            changed();
        });
        y += 80;
        var fps = KTMenuKit.toggle(runtime, "ToggleShowFps", view, "Show frames per second", null, settings.showFps).at(100, y, 600, 56);
        fps.OnValueChanged.AddListener(on =>
        {
            settings.showFps = on;
            changed();
        });

        var exit = KTMenuKit.button(runtime, "ButtonSettingsExit", view, "BACK", 34f).at(400, 740, 300, 86);
        exit.route(menuController);

        // Above 100 %, where the panel's full height does not fit, its rows close up into 690 units.
        var layout = KTScreenLayout.forCanvas(layer);
        layout.fullNeed = neededSize;
        layout.compactNeed = compactNeededSize;
        layout.place(view, t => t.Anchor(AnchorPreset.Center, 0, 0, 1100, 690));

        // There the panel nearly fills the page, whose own gold frame is just outside it and whose felt is the same:
        // one frame reads as the page's, two side by side as a fault, so the panel itself is left out and its rows
        // stand on the page.
        if (view.GetComponent<Image>() is { } face)
        {
            float outline = face.OutlineWidth;
            var colour = face.Color;
            layout.changed += compact =>
            {
                face.OutlineWidth = compact ? 0f : outline;
                face.Color = compact ? colour with { A = 0f } : colour;
            };
        }
        foreach (var row in view.Children.ToList())
        {
            float top = UiSystem.RectOf(row).AnchoredPosition.Y;
            if (TightRows.TryGetValue(top, out float tight))
            {
                layout.place(row, t => t.AnchoredPosition = new Vector2(t.AnchoredPosition.X, tight));
            }
        }

        layout.place(exit.GameObject, t => t.SizeDelta = new Vector2(300, 80));
        view.SetActive(false);
        return view;
    }

    /// <summary>
    /// Values run from 0 to 1. The 40-high slider is set 8 lower than its 56-high caption, which
    /// centres it on the row.
    /// </summary>
    private static void slider(Runtime runtime, GameObject view, string name, string caption, float value, float y, Action<float> onChange)
    {
        KTMenuKit.label(runtime, "Label" + name, view, caption, 32f).at(100, y, 400, 56);
        var slider = view.AddSlider(name, 0f, 1f, value);
        slider.at(520, y + 8, 480, 40);
        // Each part is coloured only if it is found, so a slider built without a track, fill or
        // image handle still works, with its default look there.
        var track = slider.GameObject.FindChild("Background")?.GetComponent<Image>();
        if (track != null)
        {
            track.Color = KTMenuKit.feltDark;
            track.OutlineColor = KTMenuKit.goldDark;
            track.OutlineWidth = 2f;
        }

        var fill = slider.FillRect?.GetComponent<Image>();
        if (fill != null)
        {
            fill.Color = KTMenuKit.gold;
        }

        if (slider.TargetGraphic is Image handle)
        {
            handle.Color = KTMenuKit.cream;
        }

        // Attached last, so that nothing done while building the slider can reach the settings.
        slider.OnValueChanged.AddListener(onChange);
    }

    private static Dropdown dropdown(Runtime runtime, GameObject view, string name, string caption, string[] options, int value, float y, Action<int> onChange)
    {
        KTMenuKit.label(runtime, "Label" + name, view, caption, 32f).at(100, y, 400, 60);
        var dropdown = view.AddDropdown(name, options, 30f);
        dropdown.at(520, y, 480, 64);
        styleDropdown(dropdown);
        dropdown.SetValueWithoutNotify(value);
        dropdown.OnValueChanged.AddListener(onChange);
        return dropdown;
    }

    /// <summary>Cream list, gold highlight, dark text: the drop-downs of the menus.</summary>
    public static void styleDropdown(Dropdown dropdown)
    {
        if (dropdown.TargetGraphic is Image background)
        {
            background.Color = KTMenuKit.cream;
            background.OutlineColor = KTMenuKit.gold;
            background.OutlineWidth = 3f;
            background.CornerRadius = 10f;
        }

        dropdown.ListColor = KTMenuKit.cream;
        dropdown.ItemColor = KTMenuKit.cream;
        dropdown.ItemHighlightColor = KTMenuKit.gold;
        dropdown.ItemSelectedColor = KTMenuKit.gold.Scaled(1.1f);
        dropdown.ItemTextColor = KTMenuKit.ink;
        if (dropdown.CaptionText != null)
        {
            dropdown.CaptionText.Color = KTMenuKit.ink;
        }

        KTDropdownArrow.apply(dropdown, KTMenuKit.ink);
    }
}
