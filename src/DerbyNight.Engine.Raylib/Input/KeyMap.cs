/*
 * Translates between engine keys and Raylib keys through one table of pairs, built once when the
 * class is initialized. RaylibWindow walks All to read held and pressed keys, and uses FromRaylib
 * and ToRaylib for the queued and repeating ones. Both lookups scan from the start and return the
 * first match, so the order of pairs matters where a key appears twice.
 */
using DerbyNight.Engine.Input;
using Raylib_cs;

namespace DerbyNight.Engine.Raylib.Input;

/// <summary>The engine's keys and the window's keys they come from.</summary>
public static class KeyMap
{
    private static readonly (Key Key, KeyboardKey Raylib)[] Pairs = Build();

    public static IReadOnlyList<(Key Key, KeyboardKey Raylib)> All => Pairs;

    public static KeyboardKey ToRaylib(Key key)
    {
        foreach (var (k, r) in Pairs)
        {
            if (k == key)
            {
                return r;
            }
        }

        return KeyboardKey.Null;
    }

    /// <summary>
    /// Returns Key.None for a key without a pair, which RaylibWindow.Poll skips.
    /// </summary>
    public static Key FromRaylib(KeyboardKey key)
    {
        foreach (var (k, r) in Pairs)
        {
            if (r == key)
            {
                return k;
            }
        }

        return Key.None;
    }

    private static (Key, KeyboardKey)[] Build()
    {
        var pairs = new List<(Key, KeyboardKey)>();
        // Relies on both enums numbering the letters consecutively: i = 2 pairs Key.A + 2 with
        // KeyboardKey.A + 2, the C key.
        for (int i = 0; i < 26; i++)
        {
            pairs.Add((Key.A + i, KeyboardKey.A + i));
        }

        for (int i = 0; i < 10; i++)
        {
            pairs.Add((Key.Digit0 + i, KeyboardKey.Zero + i));
        }

        for (int i = 0; i < 12; i++)
        {
            pairs.Add((Key.F1 + i, KeyboardKey.F1 + i));
        }

        // Enter is listed twice so that keypad Enter also reads as Key.Enter. The main key comes
        // first, so ToRaylib(Key.Enter) returns KeyboardKey.Enter rather than KpEnter.
        pairs.AddRange(new (Key, KeyboardKey)[]
        {
            (Key.Space, KeyboardKey.Space),
            (Key.Enter, KeyboardKey.Enter),
            (Key.Enter, KeyboardKey.KpEnter),
            (Key.Escape, KeyboardKey.Escape),
            (Key.Backspace, KeyboardKey.Backspace),
            (Key.Tab, KeyboardKey.Tab),
            (Key.Delete, KeyboardKey.Delete),
            (Key.Insert, KeyboardKey.Insert),
            (Key.Home, KeyboardKey.Home),
            (Key.End, KeyboardKey.End),
            (Key.PageUp, KeyboardKey.PageUp),
            (Key.PageDown, KeyboardKey.PageDown),
            (Key.Left, KeyboardKey.Left),
            (Key.Right, KeyboardKey.Right),
            (Key.Up, KeyboardKey.Up),
            (Key.Down, KeyboardKey.Down),
            (Key.LeftShift, KeyboardKey.LeftShift),
            (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl),
            (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt),
            (Key.RightAlt, KeyboardKey.RightAlt),
            (Key.Minus, KeyboardKey.Minus),
            (Key.Equals, KeyboardKey.Equal),
            (Key.Comma, KeyboardKey.Comma),
            (Key.Period, KeyboardKey.Period),
            (Key.Slash, KeyboardKey.Slash),
            (Key.KeypadAdd, KeyboardKey.KpAdd),
            (Key.KeypadSubtract, KeyboardKey.KpSubtract),
        });
        return pairs.ToArray();
    }
}
