using System.Numerics;
using DerbyNight.Engine.Rendering;
using DerbyNight.Engine.UI;

namespace DerbyNight.Engine.Tests.UI;

public sealed class RectLayoutTests
{
    /// <summary>
    /// Bottom-right offsets run from the screen corner to the same corner of the rectangle: x =
    /// 1920 − 20 − 200 = 1700 and y = 1080 − 20 − 60 = 1000. Centered offsets move the middle: x =
    /// (1920 − 300) / 2 = 810 and y = (1080 − 80) / 2 − 40 = 460. The name selects the call in the
    /// test, and a name without its own arm there is placed as the band.
    /// </summary>
    public static TheoryData<float, float, string, float[]> Placements => new()
    {
        // Screen, placement, expected pixel rect (x, y, w, h).
        { 1920, 1080, "rect", new float[] { 100, 100, 200, 80 } },
        { 960, 540, "rect", new float[] { 50, 50, 100, 40 } },
        { 1920, 1080, "bottomright", new float[] { 1700, 1000, 200, 60 } },
        { 960, 540, "bottomright", new float[] { 850, 500, 100, 30 } },
        { 1920, 1080, "fill", new float[] { 10, 10, 1900, 1060 } },
        { 960, 540, "fill", new float[] { 5, 5, 950, 530 } },
        { 1920, 1080, "center", new float[] { 810, 460, 300, 80 } },
        { 1920, 1080, "band", new float[] { 40, 200, 1840, 50 } },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Rectangles_follow_anchors_and_scale_with_the_screen(float width, float height, string placement, float[] expected)
    {
        using var ui = new UiFixture(width, height);
        var panel = ui.Root.AddPanel("Panel", Color.White);
        var rt = panel.Rect();
        _ = placement switch
        {
            "rect" => rt.SetRect(100, 100, 200, 80),
            "bottomright" => rt.Anchor(AnchorPreset.BottomRight, -20, -20, 200, 60),
            "fill" => rt.Fill(10),
            "center" => rt.Anchor(AnchorPreset.Center, 0, -40, 300, 80),
            _ => rt.FillWidth(200, 50, 40, 40),
        };

        AssertRect(expected, ui.Runtime.Ui.ScreenRectOf(panel.GameObject));
    }

    [Fact]
    public void Match_width_or_height_and_ui_scale_pick_the_scale_factor()
    {
        // A 4:3 screen against a 16:9 reference: width gives 0.5, height 0.666…; the ui scale multiplies both.
        using var ui = new UiFixture(960, 720);
        // A zero minimum takes the fit limit out of play. Left unset, the whole reference would
        // have to fit, and at 0.666… its width of 1280 px would not go into 960.
        ui.Canvas.MinimumSize = Vector2.Zero;
        ui.Canvas.MatchWidthOrHeight = 0f;
        Assert.Equal(0.5f, ui.Canvas.ScaleFactor, 3);
        ui.Canvas.MatchWidthOrHeight = 1f;
        Assert.Equal(720f / 1080f, ui.Canvas.ScaleFactor, 3);
        ui.Runtime.Ui.UiScale = 1.5f;
        Assert.Equal(720f / 1080f * 1.5f, ui.Canvas.ScaleFactor, 3);
    }

    /// <summary>
    /// The base scale blends both axes as a geometric mean. At 1024×768 the axes give 0.533 and
    /// 0.711, so the base is 0.616; the reference only fits at 0.533, which leaves 0.533 / 0.616 =
    /// 0.866. With a needed area of 1100×825 on 1280×720, height is the tighter axis: 720 / 825 =
    /// 0.873 over a base of 0.667 gives 1.309, so 1.25 passes and 1.5 is lowered.
    /// </summary>
    [Theory]
    // Screen, asked scale, the area the layout needs (0: the whole reference), the scale drawn at.
    [InlineData(1280, 720, 1.25f, 0, 1.0f)]
    [InlineData(1920, 1080, 1.5f, 0, 1.0f)]
    [InlineData(1920, 1080, 0.8f, 0, 0.8f)]
    [InlineData(1024, 768, 1.0f, 0, 0.866f)]
    [InlineData(2560, 1080, 1.0f, 0, 0.866f)]
    [InlineData(1280, 720, 1.25f, 1100, 1.25f)]
    [InlineData(1280, 720, 1.5f, 1100, 1.309f)]
    public void A_ui_scale_that_would_not_fit_is_lowered_to_the_largest_that_fits(float width, float height, float asked, float needWidth, float drawn)
    {
        using var ui = new UiFixture(width, height);
        if (needWidth > 0)
        {
            ui.Canvas.MinimumSize = new Vector2(needWidth, needWidth * 0.75f);
        }

        ui.Runtime.Ui.UiScale = asked;
        Assert.Equal(drawn, ui.Canvas.EffectiveUiScale, 2);
        // The flag must be set only when the scale was really lowered; the 0.001 margin keeps
        // float noise from counting as a difference.
        Assert.Equal(drawn < asked - 0.001f, ui.Canvas.ScaleClamped);
        var need = ui.Canvas.MinimumSize ?? ui.Canvas.ReferenceResolution;
        float s = ui.Canvas.ScaleFactor;
        // Half a pixel of slack absorbs rounding in rows where the area fills the screen exactly.
        Assert.True(need.X * s <= width + 0.5f && need.Y * s <= height + 0.5f, "the needed area fits the screen");
    }

    [Theory]
    // Screen, asked scale, the area the layout needs (0: the whole reference), the scale drawn at: 20-unit text stays 12 px high while the layout fits.
    [InlineData(1280, 720, 0.8f, 0, 0.9f)]
    [InlineData(1280, 720, 1.0f, 0, 1.0f)]
    [InlineData(1024, 576, 0.8f, 0, 1.0f)]
    [InlineData(1920, 1080, 0.8f, 0, 0.8f)]
    [InlineData(1024, 576, 0.8f, 1100, 1.125f)]
    public void A_ui_scale_that_would_draw_text_under_the_floor_is_raised_as_far_as_the_layout_fits(float width, float height, float asked, float needWidth, float drawn)
    {
        using var ui = new UiFixture(width, height);
        ui.Runtime.Ui.MinimumTextPixels = 12f;
        ui.Runtime.Ui.SmallestTextSize = 20f;
        if (needWidth > 0)
        {
            ui.Canvas.MinimumSize = new Vector2(needWidth, needWidth * 0.75f);
        }

        ui.Runtime.Ui.UiScale = asked;
        Assert.Equal(drawn, ui.Canvas.EffectiveUiScale, 2);
        Assert.Equal(drawn > asked + 0.001f, ui.Canvas.ScaleRaised);
        Assert.False(ui.Canvas.ScaleClamped);
    }

    [Fact]
    public void Children_nest_in_their_parent_rectangle()
    {
        using var ui = new UiFixture(960, 540);
        var panel = ui.Root.AddPanel("Panel", Color.White);
        panel.Rect().SetRect(200, 100, 800, 600);
        var button = panel.GameObject.AddButton("ButtonOk", "OK");
        button.Rect().Anchor(AnchorPreset.BottomRight, -10, -10, 100, 50);

        // In reference units the panel ends at (1000, 700), so the button starts at (1000 − 10 −
        // 100, 700 − 10 − 50) = (890, 640), and the 0.5 scale halves that to (445, 320).
        AssertRect(new float[] { 445, 320, 50, 25 }, ui.Runtime.Ui.ScreenRectOf(button.GameObject));
    }

    [Fact]
    public void Vertical_group_stacks_rows_and_the_fitter_grows_the_content()
    {
        using var ui = new UiFixture();
        var scroll = ui.Root.AddScrollView("Scroll", spacing: 10);
        scroll.Rect().SetRect(0, 0, 500, 300);
        var content = scroll.Content!.GameObject;
        for (int i = 0; i < 3; i++)
        {
            var row = content.AddPanel($"Row{i}", Color.White);
            row.GameObject.AddComponent(new LayoutElement { PreferredHeight = 60 });
        }

        // An inactive row must take neither height nor spacing: the content is 60 + 10 + 60 = 130
        // high, and the third row moves up to y = 70.
        content.Children[1].SetActive(false);
        ui.Runtime.Ui.UpdateLayout();

        AssertRect(new float[] { 0, 0, 500, 130 }, content.Rect().ScreenRect);
        AssertRect(new float[] { 0, 0, 500, 60 }, content.Children[0].Rect().ScreenRect);
        AssertRect(new float[] { 0, 70, 500, 60 }, content.Children[2].Rect().ScreenRect);
    }

    [Fact]
    public void Horizontal_group_shares_extra_space_by_flexible_width()
    {
        using var ui = new UiFixture();
        var bar = ui.Root.AddUi("Bar");
        bar.Rect().SetRect(0, 0, 1000, 100);
        bar.AddComponent(new HorizontalLayoutGroup { Spacing = 20, Padding = Padding.All(10) });
        var fixedPart = bar.AddPanel("Fixed", Color.White);
        fixedPart.GameObject.AddComponent(new LayoutElement { PreferredWidth = 200 });
        var stretch = bar.AddPanel("Stretch", Color.White);
        stretch.GameObject.AddComponent(new LayoutElement { PreferredWidth = 100, FlexibleWidth = 1 });
        ui.Runtime.Ui.UpdateLayout();

        // Padding leaves 980 of the 1000 and spacing takes 20 more, so after the preferred 200 and
        // 100 there are 660 to spare. Only the second part is flexible and gets it all: 760 wide,
        // starting at 10 + 200 + 20 = 230.
        AssertRect(new float[] { 10, 10, 200, 80 }, fixedPart.Rect().ScreenRect);
        AssertRect(new float[] { 230, 10, 760, 80 }, stretch.Rect().ScreenRect);
    }

    [Fact]
    public void Word_wrap_breaks_at_spaces_within_the_width()
    {
        using var ui = new UiFixture();
        var label = ui.Root.AddLabel("TextInfo", "one two three four", 20);
        label.Rect().SetRect(0, 0, 100, 200);
        ui.Runtime.RunFrame(1f / 60f);
        var frame = ui.Runtime.BuildRenderFrame();

        // The estimate is 11 px a character at size 20: "one two" (77 px) fits in 100, "one two three" does not.
        var lines = frame.Ui.Where(c => c.Kind == UiDrawKind.Text).Select(c => c.Text).ToArray();
        // "three four" would be 110 px, so those two words part as well. Each wrapped line arrives
        // as its own text draw command, in reading order.
        Assert.Equal(new[] { "one two", "three", "four" }, lines);
    }

    [Fact]
    public void World_space_label_sits_at_its_object_and_shrinks_with_distance()
    {
        using var ui = new UiFixture(1920, 1080);
        var cameraObject = new DerbyNight.Engine.Scenes.GameObject(ui.Runtime, "Main Camera") { Tag = Camera.MainCameraTag };
        cameraObject.AddComponent(new Camera { FieldOfView = 60f });
        var hud = new DerbyNight.Engine.Scenes.GameObject(ui.Runtime, "playerInfoHud");
        hud.AddComponent<RectTransform>();
        // At 0.01 world units per reference unit, the 200×50 canvas measures 2×0.5 in the world.
        var canvas = hud.AddComponent(new Canvas { RenderMode = CanvasRenderMode.WorldSpace, ReferenceResolution = new Vector2(200, 50), WorldUnitsPerReferenceUnit = 0.01f });
        var name = hud.AddLabel("TextPlayerName", "Ann");

        hud.Position = new Vector3(0, 0, 10);
        var near = ui.Runtime.Ui.ScreenRectOf(name.GameObject);
        // Perspective size goes with the inverse of distance, so moving from 10 to 20 must halve
        // the width. No frame runs in between: the rectangle has to follow the new position at
        // once.
        hud.Position = new Vector3(0, 0, 20);
        var far = ui.Runtime.Ui.ScreenRectOf(name.GameObject);

        Assert.Equal(960f, near.Center.X, 2);
        Assert.Equal(540f, near.Center.Y, 2);
        Assert.Equal(near.Width / 2f, far.Width, 2);
        Assert.True(ui.Runtime.Ui.IsShown(name.GameObject));
        // A negative z puts the label behind the camera, where it must be hidden rather than
        // projected mirrored.
        hud.Position = new Vector3(0, 0, -5);
        Assert.False(ui.Runtime.Ui.IsShown(name.GameObject));
        Assert.False(canvas.InView);
    }

    /// <summary>
    /// Compares x, y, width and height in that order, rounded to two decimals.
    /// </summary>
    private static void AssertRect(float[] expected, RectF actual)
    {
        Assert.Equal(expected[0], actual.X, 2);
        Assert.Equal(expected[1], actual.Y, 2);
        Assert.Equal(expected[2], actual.Width, 2);
        Assert.Equal(expected[3], actual.Height, 2);
    }
}
