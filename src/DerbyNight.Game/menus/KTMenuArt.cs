/*
 * Paints the menu's pictures pixel by pixel in memory and offers them to the resource library as
 * sprites. register stores one factory per sprite name; when a factory runs, it calls avatar or
 * runners, which paints on a fresh Canvas2D and turns the pixels into a named texture. Both
 * painters work from back to front, because a later shape simply overwrites an earlier one. The
 * silks table ties the pictures together: portraits, jockeys, human runners and silkColour take
 * their colours from it by index.
 */
using DerbyNight.Engine.Rendering;
using DerbyNight.Engine.Resources;
using DerbyNight.Engine.UI;

namespace DerbyNight.Game.menus;

/// <summary>
/// The menu's pictures, drawn by code: the avatar portraits "playerAvatar_0" … "playerAvatar_7" (jockeys in
/// their silks) and the four runner families of the play buttons.
/// </summary>
public static class KTMenuArt
{
    public const string avatarPrefix = "playerAvatar_";

    /// <summary>
    /// Position is the avatar code: entry i belongs to sprite "playerAvatar_i" and to silks[i]. The
    /// length also sets how many portraits register offers, so a ninth name without a ninth silk
    /// would wrap round to the first colour.
    /// </summary>
    public static readonly string[] avatarNames =
    [
        "Scarlet Silk", "Royal Blue", "Emerald Cap", "Golden Star", "Violet Dash", "Orange Blaze", "Silver Hoop", "Midnight Check",
    ];

    /// <summary>
    /// Runs parallel to avatarNames, so reorder both together. The runner pictures use it too:
    /// entries 0 to 2 dress the jockeys on the horses and 3 to 5 the people.
    /// </summary>
    private static readonly Color[] silks =
    [
        Color.FromHex("#C0282D"), Color.FromHex("#2752B8"), Color.FromHex("#1F8F4E"), Color.FromHex("#D4AF37"),
        Color.FromHex("#7B3FA8"), Color.FromHex("#E07020"), Color.FromHex("#A8ADB5"), Color.FromHex("#1B1F3A"),
    ];

    /// <summary>The silk colour of an avatar code (its portrait and its walking figure wear it).</summary>
    public static Color silkColour(int code) => silks[((code % silks.Length) + silks.Length) % silks.Length];

    /// <summary>Registers the avatar sprites and the runner pictures (once per resource library).</summary>
    public static void register(ResourceLibrary resources)
    {
        for (int i = 0; i < avatarNames.Length; i++)
        {
            string name = avatarPrefix + i;
            // The factory must capture a copy: a for loop has a single i, which would already be 8
            // for a factory that runs after the loop.
            int code = i;
            // A sprite that already exists under the name is left alone, so a second call adds
            // nothing and a picture supplied earlier wins.
            if (!resources.Has<Sprite>(name))
            {
                resources.RegisterFactory(name, () => Sprite.FromTexture(avatar(name, code)));
            }
        }

        // These words are both the sprite name's ending and the case that runners switches on, so
        // a new family needs an entry here and a case there.
        foreach (var family in new[] { "horses", "robots", "people", "teddies" })
        {
            string name = "runnerPicture_" + family;
            string kind = family;
            if (!resources.Has<Sprite>(name))
            {
                resources.RegisterFactory(name, () => Sprite.FromTexture(runners(name, kind)));
            }
        }
    }

    /// <summary>A jockey portrait: helmet and silks in the avatar's colour on a felt disc with a gold ring.</summary>
    public static Texture2D avatar(string name, int code)
    {
        var c = new Canvas2D(128, 128);
        // Codes from register run from 0 to 7, so the remainder changes nothing for them; 8 would
        // start again at the first silk.
        var silk = silks[code % silks.Length];
        c.disc(64, 64, 63, KTMenuKit.gold);
        // Radius 57 over radius 63 leaves a gold ring six pixels wide.
        c.disc(64, 64, 57, KTMenuKit.feltLight);
        // The shoulders reach below the canvas (118 + 36 = 154) and over the ring at the sides;
        // clipToDisc trims them at the end.
        c.ellipse(64, 118, 44, 36, silk);
        // Odd codes get a cream stripe down the chest, a second mark besides colour to tell
        // portraits apart.
        if (code % 2 == 1)
        {
            c.rect(56, 84, 16, 44, KTMenuKit.cream);
        }

        c.disc(64, 58, 24, Color.FromHex("#E9C39B"));
        // Has to follow the face: the helmet covers rows 26 to 58 and so hides the top of the
        // head, which starts at row 34.
        c.ellipse(64, 42, 27, 16, silk);
        c.rect(37, 42, 54, 6, silk.Scaled(0.7f));
        c.disc(55, 60, 3, KTMenuKit.ink);
        c.disc(73, 60, 3, KTMenuKit.ink);
        c.rect(58, 70, 12, 3, Color.FromHex("#9A4A3A"));
        c.clipToDisc(64, 64, 63);
        return c.texture(name);
    }

    /// <summary>Three runners of a family on a strip of track.</summary>
    public static Texture2D runners(string name, string family)
    {
        var c = new Canvas2D(240, 140);
        c.rect(0, 0, 240, 140, KTMenuKit.feltDark);
        c.rect(0, 112, 240, 28, Color.FromHex("#8B5A2B"));
        c.rect(0, 110, 240, 3, KTMenuKit.cream);
        Color[] coats = [Color.FromHex("#6B3E1F"), Color.FromHex("#2B2B2B"), Color.FromHex("#C9A36B")];
        for (int i = 0; i < 3; i++)
        {
            // Centres fall at 42, 120 and 198. The widest runner, the horse, spans x - 34 to x +
            // 38, which is 73 pixels and fits the step of 78 without touching its neighbour.
            int x = 42 + (i * 78);
            var coat = coats[i];
            switch (family)
            {
                case "horses":
                    c.ellipse(x, 76, 28, 14, coat);
                    c.rect(x + 16, 50, 10, 26, coat);
                    c.ellipse(x + 26, 48, 12, 7, coat);
                    // Runs for -1 and 1 only, giving a hind and a front leg. Like the feet of the
                    // other families they end at row 109, just above the cream line at 110.
                    for (int leg = -1; leg <= 1; leg += 2)
                    {
                        c.rect(x + (leg * 18) - 3, 84, 6, 26, coat);
                    }

                    c.rect(x - 34, 70, 8, 4, coat);
                    c.ellipse(x, 58, 8, 8, silks[i]);
                    break;
                case "robots":
                    // Brightness steps by runner, 0.8, 0.95 and 1.1, so three robots of one base
                    // colour stay distinguishable; skin and fur below vary the same way.
                    var metal = Color.FromHex("#9AA4AE").Scaled(0.8f + (i * 0.15f));
                    c.rect(x - 16, 52, 32, 36, metal);
                    c.rect(x - 11, 32, 22, 18, metal);
                    c.rect(x - 7, 38, 5, 5, Color.FromHex("#E03030"));
                    c.rect(x + 2, 38, 5, 5, Color.FromHex("#E03030"));
                    c.rect(x - 14, 88, 9, 22, metal.Scaled(0.8f));
                    c.rect(x + 5, 88, 9, 22, metal.Scaled(0.8f));
                    c.rect(x - 1, 22, 2, 10, KTMenuKit.gold);
                    break;
                case "people":
                    c.disc(x, 40, 11, Color.FromHex("#E9C39B").Scaled(0.75f + (i * 0.12f)));
                    c.ellipse(x, 70, 14, 20, silks[i + 3]);
                    c.rect(x - 10, 86, 8, 24, KTMenuKit.ink);
                    c.rect(x + 2, 86, 8, 24, KTMenuKit.ink);
                    c.rect(x - 20, 60, 8, 20, silks[i + 3]);
                    c.rect(x + 12, 60, 8, 20, silks[i + 3]);
                    break;
                // Draws the teddies, and also catches any unknown family name, which therefore
                // yields a picture instead of an error.
                default:
                    var fur = Color.FromHex("#B07A45").Scaled(0.85f + (i * 0.1f));
                    c.disc(x, 80, 20, fur);
                    c.disc(x, 48, 15, fur);
                    c.disc(x - 12, 36, 6, fur);
                    c.disc(x + 12, 36, 6, fur);
                    c.disc(x, 52, 6, Color.FromHex("#E8D0A8"));
                    c.disc(x - 5, 45, 2, KTMenuKit.ink);
                    c.disc(x + 5, 45, 2, KTMenuKit.ink);
                    c.disc(x - 12, 102, 7, fur);
                    c.disc(x + 12, 102, 7, fur);
                    break;
            }
        }

        return c.texture(name);
    }

    /// <summary>A tiny RGBA raster for the pictures above.</summary>
    private sealed class Canvas2D
    {
        private readonly int width;
        private readonly int height;
        private readonly byte[] pixels;

        public Canvas2D(int width, int height)
        {
            this.width = width;
            this.height = height;
            // Four bytes per pixel, row by row from the top. New arrays are zeroed, so whatever is
            // not painted stays transparent.
            pixels = new byte[width * height * 4];
        }

        public void rect(int x, int y, int w, int h, Color color)
        {
            // The far edges are exclusive: x = 56 with w = 16 fills columns 56 to 71. Clamping to
            // the canvas lets callers pass shapes that hang over the edge.
            for (int py = Math.Max(0, y); py < Math.Min(height, y + h); py++)
            {
                for (int px = Math.Max(0, x); px < Math.Min(width, x + w); px++)
                {
                    set(px, py, color);
                }
            }
        }

        public void disc(int cx, int cy, int r, Color color) => ellipse(cx, cy, r, r, color);

        public void ellipse(int cx, int cy, int rx, int ry, Color color)
        {
            // Unlike rect, both ends are inclusive, so a radius of 2 is five pixels across. The
            // clamped bounds matter because set does no check of its own.
            for (int py = Math.Max(0, cy - ry); py <= Math.Min(height - 1, cy + ry); py++)
            {
                for (int px = Math.Max(0, cx - rx); px <= Math.Min(width - 1, cx + rx); px++)
                {
                    // The cast avoids integer division, which would round the offsets to whole
                    // numbers. A radius of zero gives 0/0, NaN, which fails the test below, so
                    // nothing is drawn.
                    float dx = (px - cx) / (float)rx;
                    float dy = (py - cy) / (float)ry;
                    if ((dx * dx) + (dy * dy) <= 1f)
                    {
                        set(px, py, color);
                    }
                }
            }
        }

        /// <summary>Makes everything outside the disc transparent (round portraits).</summary>
        public void clipToDisc(int cx, int cy, int r)
        {
            for (int py = 0; py < height; py++)
            {
                for (int px = 0; px < width; px++)
                {
                    // Compares squared distances in whole numbers, and the rim itself stays: with
                    // centre 64 and radius 63, (64, 127) gives 3969 and is kept, (64, 0) gives
                    // 4096 and is cut.
                    if (((px - cx) * (px - cx)) + ((py - cy) * (py - cy)) > r * r)
                    {
                        pixels[(((py * width) + px) * 4) + 3] = 0;
                    }
                }
            }
        }

        /// <summary>
        /// Passes on the pixel array itself, so it comes last: both painters stop drawing once they
        /// call it.
        /// </summary>
        public Texture2D texture(string name) => new(name, width, height, pixels);

        private void set(int x, int y, Color color)
        {
            // Needs x and y inside the canvas; an x equal to the width would land on the next row.
            // On a canvas 128 wide, (3, 2) starts at byte 1036.
            int i = ((y * width) + x) * 4;
            // Clamping comes before the cast because scaled colours may exceed 1 and would not fit
            // a byte. The fraction is dropped, so 0.7 becomes 178. Alpha is stored, not blended
            // with what lies beneath.
            pixels[i] = (byte)(Math.Clamp(color.R, 0f, 1f) * 255);
            pixels[i + 1] = (byte)(Math.Clamp(color.G, 0f, 1f) * 255);
            pixels[i + 2] = (byte)(Math.Clamp(color.B, 0f, 1f) * 255);
            pixels[i + 3] = (byte)(Math.Clamp(color.A, 0f, 1f) * 255);
        }
    }
}
