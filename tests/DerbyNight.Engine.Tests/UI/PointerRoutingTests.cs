using System.Numerics;
using DerbyNight.Engine.Rendering;
using DerbyNight.Engine.Scenes;
using DerbyNight.Engine.UI;

namespace DerbyNight.Engine.Tests.UI;

public sealed class PointerRoutingTests
{
    [Fact]
    public void Click_needs_press_and_release_on_the_same_control()
    {
        using var ui = new UiFixture();
        var a = ui.Root.AddButton("ButtonA", "A");
        a.Rect().SetRect(100, 100, 200, 80);
        var b = ui.Root.AddButton("ButtonB", "B");
        b.Rect().SetRect(400, 100, 200, 80);
        int clicksA = 0, clicksB = 0;
        a.OnClick.AddListener(() => clicksA++);
        b.OnClick.AddListener(() => clicksB++);

        ui.Click(a.GameObject);
        Assert.Equal((1, 0), (clicksA, clicksB));

        ui.Input.PressPointer(ui.Center(a.GameObject));
        ui.Input.ReleasePointer(ui.Center(b.GameObject));
        ui.Run();
        Assert.Equal((1, 0), (clicksA, clicksB));
    }
}
