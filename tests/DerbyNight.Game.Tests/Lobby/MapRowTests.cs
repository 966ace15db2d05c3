using System.Numerics;
using DerbyNight.Engine.Rendering;
using DerbyNight.Engine.Storage;
using DerbyNight.Engine.UI;
using DerbyNight.Game.core;
using DerbyNight.Game.multiplayer.lobby;
using DerbyNight.Game.scenes;
using DerbyNight.Game.Tests.Menus;

namespace DerbyNight.Game.Tests.Lobby;

/// <summary>The lobby's map cards in one row: the maps of today fill it, a longer list scrolls sideways.</summary>
public sealed class MapRowTests
{
    /// <summary>
    /// Allows one pixel on each side, so rounding in the layout does not count as a card leaving
    /// the row.
    /// </summary>
    private static bool Inside(RectF inner, RectF outer) =>
        inner.X >= outer.X - 1f && inner.Right <= outer.Right + 1f && inner.Y >= outer.Y - 1f && inner.Bottom <= outer.Bottom + 1f;

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public async Task Every_map_card_can_be_brought_into_the_row(int extraMaps)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetString(KTPrefKeys.PlayerNickName, "Ann");
        await using var game = new OfflineGame(prefs, new Vector2(1280, 720));
        var runtime = game.Runtime;
        runtime.Start(MultiplayerMainMenuScene.name);
        game.Frames(5);
        var rooms = runtime.AllObjects().Select(o => o.GetComponent<MultiplayerRoomsController>()).First(c => c != null)!;
        var parent = runtime.FindIncludingInactive(MultiplayerRoomsController.mapButtonsParentName)!;
        // The map chooser as the lobby opens it after a room name is given.
        for (var shown = runtime.FindIncludingInactive("ChooseMapUI"); shown != null; shown = shown.Parent)
        {
            shown.SetActive(true);
        }

        // The copy made by ToList keeps the loop independent of the child list while cards are
        // being destroyed.
        foreach (var card in parent.Children.ToList())
        {
            runtime.Destroy(card);
        }

        // The controller's list already holds the standard maps, so this appends repeats of the
        // first ones: with 3, the row must show the standard count plus 3.
        rooms.allMaps.AddRange(KTMultiplayerMaps.create().Take(extraMaps));
        rooms.popolateMapsButtons();
        game.Frames(2);

        var row = runtime.Ui.ScreenRectOf(runtime.Find("MapsRow")!);
        var cards = parent.Children.Where(c => !c.IsDestroyed).ToList();
        Assert.True(KTMultiplayerMaps.create().Count + extraMaps == cards.Count, $"{cards.Count} cards: {string.Join(",", cards.Select(c => c.Name))}");
        bool AllShown() => cards.All(c => Inside(runtime.Ui.ScreenRectOf(c), row));
        Assert.True(Inside(runtime.Ui.ScreenRectOf(cards[0]), row), "the first card is in the row");
        Assert.Equal(extraMaps == 0, AllShown());

        var scroll = runtime.Find("MapsRow")!.GetComponent<ScrollRect>()!;
        scroll.NormalizedPosition = new Vector2(1f, 0f);
        game.Frames(2);
        Assert.True(Inside(runtime.Ui.ScreenRectOf(cards[^1]), row), "scrolled to its end, the row shows the last card");
        // Without extra maps nothing has to scroll, so the first card stays visible; with three
        // more, reaching the end must push it out.
        Assert.Equal(extraMaps == 0, Inside(runtime.Ui.ScreenRectOf(cards[0]), row));
    }
}
