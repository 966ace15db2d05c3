using System.Numerics;
using DerbyNight.Engine.Rendering;
using Raylib_cs;
using EngineColor = DerbyNight.Engine.Rendering.Color;

namespace DerbyNight.Engine.Raylib.Rendering;

/// <summary>Executes the UI's draw commands in order, in screen pixels times a scale (screenshots above screen size).</summary>
internal sealed class UiRenderer
{
    private readonly FontCache fonts;
    private readonly TextureCache textures;
    private readonly RaylibTextMeasurer measurer;
    private readonly Stack<RectF> clips = new();
    private readonly List<TextRun> runs = new();
    private readonly List<RectF> cover = new();
    private readonly List<int> coverAt = new();
    private readonly List<RectF> pieces = new();
    private readonly List<RectF> split = new();
    private float scale = 1f;
    private DrawCounts counts;
    private readonly Raylib_cs.Texture2D defaultShapes;
    private readonly Rectangle defaultShapesCell;
    private uint shapesTexture;

    public UiRenderer(FontCache fonts, TextureCache textures, RaylibTextMeasurer measurer)
    {
        this.fonts = fonts;
        this.textures = textures;
        this.measurer = measurer;

        // Where the window library draws shapes from until the first text of a frame; restored after each frame.
        defaultShapes = Raylib_cs.Raylib.GetShapesTexture();
        defaultShapesCell = Raylib_cs.Raylib.GetShapesTextureRectangle();
    }

    /// <summary>Draws the commands; with <paramref name="effects"/> off the soft shadows behind panels and text are left out.</summary>
    private bool effects = true;

    /// <summary>Shapes drawn from the window library's own shape texture, as a reference for the atlas's white cell.</summary>
    public bool Reference { get; set; }

    /// <summary>
    /// Draws the commands; with <paramref name="firstCleared"/> the first one, an opaque rectangle over the
    /// whole window, is taken as done: the window was cleared to its colour, which gives the same pixels.
    /// </summary>
    public void Draw(IReadOnlyList<UiDrawCommand> commands, float pixelScale, bool effects = true, bool firstCleared = false)
    {
        scale = pixelScale;
        this.effects = effects;
        clips.Clear();
        counts = default;
        FindCover(commands, MinCover);
        ShapesFromFirstText(commands);
        for (int index = 0; index < commands.Count; index++)
        {
            var command = commands[index];
            switch (command.Kind)
            {
                case UiDrawKind.Rect when index == 0 && firstCleared:
                    CountCleared(command, index);
                    break;
                case UiDrawKind.Rect:
                    DrawRect(command, index);
                    break;
                case UiDrawKind.RectOutline:
                    DrawOutline(command, index);
                    break;
                case UiDrawKind.Texture:
                    DrawTexture(command, index);
                    break;
                case UiDrawKind.Text:
                    DrawText(command);
                    break;
                case UiDrawKind.PushClip:
                    PushClip(command.Rect);
                    break;
                case UiDrawKind.PopClip:
                    PopClip();
                    break;
            }
        }

        if (clips.Count > 0)
        {
            clips.Clear();
            Raylib_cs.Raylib.EndScissorMode();
        }

        // A font may be freed once the frame is out: shapes drawn after it must not read its atlas.
        Raylib_cs.Raylib.SetShapesTexture(defaultShapes, defaultShapesCell);
        shapesTexture = defaultShapes.Id;
    }

    /// <summary>
    /// Rectangles, panels and outlines are drawn from the white cell of the font atlas the text drew from
    /// last, so that panels and their labels go to the driver as one draw: every change of texture starts a
    /// new one, and a software renderer pays for each. The texels read are white either way, so the pixels
    /// are those of the window library's own shape texture. Before the frame's first text, the shapes
    /// already use that text's atlas.
    /// </summary>
    private void ShapesFrom(Font font)
    {
        if (!Reference && font.Texture.Id != shapesTexture && fonts.WhiteCell(font, out var cell))
        {
            Raylib_cs.Raylib.SetShapesTexture(font.Texture, cell);
            shapesTexture = font.Texture.Id;
        }
    }

    private void ShapesFromFirstText(IReadOnlyList<UiDrawCommand> commands)
    {
        foreach (var command in commands)
        {
            if (command.Kind == UiDrawKind.Text && !string.IsNullOrEmpty(command.Text))
            {
                ShapesFrom(fonts.Get(command.Font, command.FontSize * scale));
                return;
            }
        }
    }

    /// <summary>
    /// The whole-pixel parts of the window (at <paramref name="pixelScale"/>) that opaque interface
    /// rectangles will surely fill, into <paramref name="into"/>: nothing drawn before the interface shows there.
    /// </summary>
    public void HiddenByInterface(IReadOnlyList<UiDrawCommand> commands, float pixelScale, List<RectF> into)
    {
        scale = pixelScale;
        FindCover(commands, MinHiding);
        into.Clear();
        foreach (var c in cover)
        {
            into.Add(new RectF(c.X * scale, c.Y * scale, c.Width * scale, c.Height * scale));
        }
    }

    /// <summary>
    /// Works out, for <see cref="HidesCommand"/>, which parts of the window the opaque rectangles of the
    /// interface (at <paramref name="pixelScale"/>) will fill.
    /// </summary>
    public void FindHiding(IReadOnlyList<UiDrawCommand> commands, float pixelScale)
    {
        scale = pixelScale;
        FindCover(commands, MinHiding);
    }

    /// <summary>True when opaque rectangles drawn after command <paramref name="index"/> hide all of its rectangle (after <see cref="FindHiding"/>).</summary>
    public bool HidesCommand(IReadOnlyList<UiDrawCommand> commands, int index) =>
        index >= 0 && index < commands.Count && Uncovered(commands[index].Rect, index) && pieces.Count == 0;

    /// <summary>What the last <see cref="Draw"/> asked of the renderer.</summary>
    public DrawCounts Counts => counts;

    private void Counted(Rectangle r)
    {
        counts.Rectangles++;
        counts.RectanglePixels += (long)(MathF.Max(0f, r.Width) * MathF.Max(0f, r.Height));
    }

    private Rectangle Scaled(RectF rect) => new(rect.X * scale, rect.Y * scale, rect.Width * scale, rect.Height * scale);

    /// <summary>Counts a rectangle the window's clear drew, as <see cref="DrawRect"/> would have drawn it.</summary>
    private void CountCleared(UiDrawCommand command, int index)
    {
        if (!Uncovered(command.Rect, index))
        {
            Counted(Scaled(command.Rect));
            return;
        }

        foreach (var piece in pieces)
        {
            Counted(Scaled(piece));
        }

        counts.Rectangles -= Math.Max(0, pieces.Count - 1);
    }

    private void DrawRect(UiDrawCommand command, int index)
    {
        bool shadowed = command.ShadowOffset != 0 && effects;
        var shadow = command.Rect with { X = command.Rect.X + command.ShadowOffset, Y = command.Rect.Y + command.ShadowOffset };
        if (command.CornerRadius > 0 && WhollyHidden(command.Rect, index) && (!shadowed || WhollyHidden(shadow, index)))
        {
            // A panel that opaque rectangles drawn after it cover in full (a rounded one is not cut into parts).
            return;
        }

        if (shadowed)
        {
            FillRect(shadow, command.CornerRadius, command.ShadowColor);
        }

        if (command.CornerRadius <= 0 && Uncovered(command.Rect, index))
        {
            // Only the parts that opaque rectangles drawn later leave visible: the software renderer's
            // cost is per pixel, and a full-window background under large panels is drawn twice otherwise.
            foreach (var piece in pieces)
            {
                FillRect(piece, 0f, command.Color);
            }

            // One rectangle asked for, however many parts it took.
            counts.Rectangles -= Math.Max(0, pieces.Count - 1);
            return;
        }

        FillRect(command.Rect, command.CornerRadius, command.Color);
    }

    /// <summary>Large opaque rectangles drawn outside any clip, each as the part of it that is surely filled (its rounded corners left out).</summary>
    private void FindCover(IReadOnlyList<UiDrawCommand> commands, float minArea)
    {
        cover.Clear();
        coverAt.Clear();
        int depth = 0;
        for (int i = 0; i < commands.Count; i++)
        {
            var c = commands[i];
            switch (c.Kind)
            {
                case UiDrawKind.PushClip:
                    depth++;
                    break;
                case UiDrawKind.PopClip:
                    depth = Math.Max(0, depth - 1);
                    break;
                case UiDrawKind.Rect when depth == 0 && c.Color.A >= 1f && c.Rect.Width * c.Rect.Height >= minArea:
                {
                    var r = c.Rect;
                    float radius = MathF.Min(MathF.Max(c.CornerRadius, 0f), MathF.Min(r.Width, r.Height) / 2f);
                    // Of a rounded rectangle, the wider of its two straight bands: full height between the corners, or full width.
                    var band = r.Width >= r.Height
                        ? new RectF(r.X + radius, r.Y, r.Width - (2 * radius), r.Height)
                        : new RectF(r.X, r.Y + radius, r.Width, r.Height - (2 * radius));
                    // Whole pixels only, so the rectangle surely fills each pixel the background leaves to it.
                    float x = MathF.Ceiling(band.X * scale), y = MathF.Ceiling(band.Y * scale);
                    float right = MathF.Floor(band.Right * scale), bottom = MathF.Floor(band.Bottom * scale);
                    if (right > x && bottom > y)
                    {
                        cover.Add(new RectF(x / scale, y / scale, (right - x) / scale, (bottom - y) / scale));
                        coverAt.Add(i);
                    }

                    break;
                }
            }
        }
    }

    /// <summary>Rectangles of at least this area (in interface units) hide what is under them.</summary>
    private const float MinCover = 256f * 256f;

    /// <summary>Rectangles of at least this area (a button) hide the 3D scene under them.</summary>
    private const float MinHiding = 64f * 32f;

    /// <summary>
    /// True when opaque rectangles drawn after command <paramref name="index"/> hide part of its rectangle;
    /// <see cref="pieces"/> then holds the parts left visible.
    /// </summary>
    private bool Uncovered(RectF rect, int index)
    {
        bool any = false;
        for (int k = 0; k < cover.Count; k++)
        {
            if (coverAt[k] <= index || cover[k].Intersect(rect) is not { Width: > 0, Height: > 0 })
            {
                continue;
            }

            if (!any)
            {
                pieces.Clear();
                pieces.Add(rect);
                any = true;
            }

            Subtract(cover[k]);
        }

        return any;
    }

    /// <summary>True when opaque rectangles drawn after command <paramref name="index"/> cover all of <paramref name="rect"/> (never in a reference drawing).</summary>
    private bool WhollyHidden(RectF rect, int index) => !Reference && Uncovered(rect, index) && pieces.Count == 0;

    /// <summary>Replaces <see cref="pieces"/> by what of them lies outside <paramref name="hole"/> (at most four parts each).</summary>
    private void Subtract(RectF hole)
    {
        split.Clear();
        foreach (var p in pieces)
        {
            var o = p.Intersect(hole);
            if (o.Width <= 0 || o.Height <= 0)
            {
                split.Add(p);
                continue;
            }

            if (o.Y > p.Y)
            {
                split.Add(new RectF(p.X, p.Y, p.Width, o.Y - p.Y));
            }

            if (o.Bottom < p.Bottom)
            {
                split.Add(new RectF(p.X, o.Bottom, p.Width, p.Bottom - o.Bottom));
            }

            if (o.X > p.X)
            {
                split.Add(new RectF(p.X, o.Y, o.X - p.X, o.Height));
            }

            if (o.Right < p.Right)
            {
                split.Add(new RectF(o.Right, o.Y, p.Right - o.Right, o.Height));
            }
        }

        pieces.Clear();
        pieces.AddRange(split);
    }

    private void FillRect(RectF rect, float cornerRadius, EngineColor color)
    {
        var r = Scaled(rect);
        if (r.Width <= 0 || r.Height <= 0)
        {
            return;
        }

        Counted(r);
        if (cornerRadius > 0)
        {
            Raylib_cs.Raylib.DrawRectangleRounded(r, Roundness(r, cornerRadius * scale), 0, color.ToRaylib());
        }
        else
        {
            Raylib_cs.Raylib.DrawRectangleRec(r, color.ToRaylib());
        }
    }

    private void DrawOutline(UiDrawCommand command, int index)
    {
        var r = Scaled(command.Rect);
        float thickness = MathF.Max(command.Thickness * scale, 0.5f);
        if (r.Width <= 0 || r.Height <= 0)
        {
            return;
        }

        if (WhollyHidden(command.Rect, index))
        {
            // Drawn inside its rectangle, which opaque rectangles drawn after it cover in full.
            return;
        }

        counts.Outlines++;
        if (command.CornerRadius > 0)
        {
            // Raylib draws rounded outlines around the rectangle; inset it so the line lies inside, as square outlines do.
            var inner = new Rectangle(r.X + thickness, r.Y + thickness, MathF.Max(r.Width - (2 * thickness), 1), MathF.Max(r.Height - (2 * thickness), 1));
            float radius = MathF.Max((command.CornerRadius * scale) - thickness, 0.5f);
            Raylib_cs.Raylib.DrawRectangleRoundedLinesEx(inner, Roundness(inner, radius), 0, thickness, command.Color.ToRaylib());
        }
        else
        {
            Raylib_cs.Raylib.DrawRectangleLinesEx(r, thickness, command.Color.ToRaylib());
        }
    }

    private void DrawTexture(UiDrawCommand command, int index)
    {
        if (!Reference && Uncovered(command.Rect, index) && pieces.Count == 0)
        {
            // Wholly under opaque panels drawn after it.
            return;
        }

        var texture = textures.Get(command.Texture);
        var source = command.Source is { } s
            ? new Rectangle(s.X, s.Y, s.Width, s.Height)
            : new Rectangle(0, 0, texture.Width, texture.Height);
        if (command.Texture is { IsRenderTarget: true })
        {
            // OpenGL keeps a drawn picture bottom row first.
            source = new Rectangle(source.X, texture.Height - source.Y, source.Width, -source.Height);
        }

        var destination = Scaled(command.Rect);
        Counted(destination);
        counts.Pictures++;
        Raylib_cs.Raylib.DrawTexturePro(texture, source, destination, Vector2.Zero, 0f, command.Color.ToRaylib());
    }

    private void DrawText(UiDrawCommand command)
    {
        if (string.IsNullOrEmpty(command.Text))
        {
            return;
        }

        float fontSize = command.FontSize * scale;
        int pixelSize = FontCache.PixelSize(fontSize);
        var rect = Scaled(command.Rect);
        var lines = TextLayout.Layout(
            command.Text,
            new RectF(rect.X, rect.Y, rect.Width, rect.Height),
            pixelSize,
            command.LineSpacing,
            command.AlignX,
            command.AlignY,
            command.WordWrap,
            t => measurer.MeasureWidth(command.Font, t, pixelSize));
        float shadow = effects ? command.ShadowOffset * scale : 0f;
        var colour = command.Color.ToRaylib();
        var shadowColour = command.ShadowColor.ToRaylib();
        foreach (var line in lines)
        {
            if (line.Text.Length == 0)
            {
                continue;
            }

            // Whole pixels keep the glyphs on the atlas grid, so they stay sharp.
            var at = new Vector2(MathF.Round(rect.X + line.X), MathF.Round(rect.Y + line.Y));
            fonts.Runs(command.Font, line.Text, pixelSize, runs);
            foreach (var run in runs)
            {
                if (shadow != 0)
                {
                    Raylib_cs.Raylib.DrawTextEx(run.Font, run.Text, at + new Vector2(MathF.Round(shadow)), pixelSize, 0f, shadowColour);
                    counts.TextLines++;
                    counts.Characters += run.Text.Length;
                    counts.TextPixels += (long)run.Text.Length * pixelSize * pixelSize;
                }

                counts.TextLines++;
                counts.Characters += run.Text.Length;
                counts.TextPixels += (long)run.Text.Length * pixelSize * pixelSize;

                Raylib_cs.Raylib.DrawTextEx(run.Font, run.Text, at, pixelSize, 0f, colour);
                ShapesFrom(run.Font);
                at.X += MathF.Round(Raylib_cs.Raylib.MeasureTextEx(run.Font, run.Text, pixelSize, 0f).X);
            }
        }
    }

    private void PushClip(RectF rect)
    {
        var scaled = new RectF(rect.X * scale, rect.Y * scale, rect.Width * scale, rect.Height * scale);
        // Cutting to the parent's clip means a nested clip can narrow the visible area but not
        // widen it.
        var clip = clips.Count > 0 ? clips.Peek().Intersect(scaled) : scaled;
        clips.Push(clip);
        ApplyClip(clip);
    }

    private void PopClip()
    {
        // A pop without a matching push is ignored.
        if (clips.Count == 0)
        {
            return;
        }

        clips.Pop();
        if (clips.Count > 0)
        {
            // Raylib holds one scissor rectangle and does not nest them, so the parent's has to be
            // set again.
            ApplyClip(clips.Peek());
        }
        else
        {
            Raylib_cs.Raylib.EndScissorMode();
        }
    }

    private static void ApplyClip(RectF clip)
    {
        // Rounds outwards so partly covered pixels stay visible: 10.4 to 20.2 becomes 10 to 21, a
        // width of 11. Math.Max turns an inverted clip into an empty one, as a scissor size may
        // not be negative.
        int x = (int)MathF.Floor(clip.X);
        int y = (int)MathF.Floor(clip.Y);
        int right = (int)MathF.Ceiling(clip.Right);
        int bottom = (int)MathF.Ceiling(clip.Bottom);
        Raylib_cs.Raylib.BeginScissorMode(x, y, Math.Max(0, right - x), Math.Max(0, bottom - y));
    }

    /// <summary>
    /// Raylib takes roundness as a fraction of half the shorter side: radius 10 on 100×40 gives 10
    /// / 20 = 0.5, and radius 20 or more gives 1. Callers pass rectangles with positive sides,
    /// which keeps the divisor above zero.
    /// </summary>
    private static float Roundness(Rectangle r, float radius) =>
        Math.Clamp(radius / (MathF.Min(r.Width, r.Height) / 2f), 0f, 1f);
}
