/*
 * Checks two sets of rules of the window layer that need no open window: which addresses
 * RaylibWindow accepts for opening, and how KeyMap translates keys in both directions.
 */
using DerbyNight.Engine.Input;
using DerbyNight.Engine.Raylib.Input;
using DerbyNight.Engine.Raylib.Platform;
using Raylib_cs;

namespace DerbyNight.Rendering.Tests;

public sealed class WindowRulesTests
{
    [Theory]
    [InlineData("https://example.org/derby?x=1", true)]
    [InlineData("http://localhost:8080/apps/page", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("https://example.org/a'; rm -rf ~; '", false)]
    [InlineData("not a url", false)]
    [InlineData("", false)]
    public void Only_plain_web_addresses_are_opened(string url, bool opened)
    {
        Assert.Equal(opened, RaylibWindow.IsSafeUrl(url, out var safe));
        // A refused address must also come back as an empty string, not only as false.
        Assert.Equal(opened, safe.Length > 0);
    }

    [Fact]
    public void Every_engine_key_comes_from_one_window_key_of_its_own()
    {
        var keys = Enum.GetValues<Key>().Where(k => k != Key.None).ToList();
        foreach (var key in keys)
        {
            var raylib = KeyMap.ToRaylib(key);
            Assert.NotEqual(KeyboardKey.Null, raylib);
            // Going there and back must return the same key, which fails if two engine keys share
            // one window key.
            Assert.Equal(key, KeyMap.FromRaylib(raylib));
        }

        // The keypad's Enter is an extra way in: it leads to Enter too, so the map is not
        // one-to-one in this direction.
        Assert.Equal(Key.Enter, KeyMap.FromRaylib(KeyboardKey.KpEnter));
        Assert.Equal(KeyMap.All.Count, KeyMap.All.Select(p => p.Raylib).Distinct().Count());
    }
}
