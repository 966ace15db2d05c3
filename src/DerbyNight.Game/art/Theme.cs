using DerbyNight.Engine.Rendering;

namespace DerbyNight.Game.art;

/// <summary>The game's shared look: casino felt, gold trim, cream print, dark wood, and the type sizes of the screens.</summary>
public static class Theme
{
    public static readonly Color feltGreen = Color.FromHex("#0F4D2C");
    public static readonly Color feltGreenDark = Color.FromHex("#0A3520");
    public static readonly Color feltGreenLight = Color.FromHex("#17663C");
    public static readonly Color gold = Color.FromHex("#D4AF37");
    public static readonly Color goldDark = Color.FromHex("#9C7C1C");
    public static readonly Color goldLight = Color.FromHex("#F1D98A");
    public static readonly Color cream = Color.FromHex("#F5EBD0");
    public static readonly Color darkWood = Color.FromHex("#3B2314");
    public static readonly Color darkWoodLight = Color.FromHex("#5C3A22");
    public static readonly Color ink = Color.FromHex("#1B1408");
    public static readonly Color shade = new(0f, 0f, 0f, 0.72f);

    /// <summary>Type sizes in reference units of a 1920 × 1080 canvas.</summary>
    public const float fontSizeTitle = 120f;
    public const float fontSizeHeading = 64f;
    public const float fontSizeMoney = 56f;
    public const float fontSizeButton = 34f;
    public const float fontSizeBody = 30f;
    public const float fontSizeSmall = 22f;
}
