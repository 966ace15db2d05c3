using System.Globalization;
using System.Text.RegularExpressions;
using DerbyNight.Rendering.Tests.Harness;
using Xunit.Abstractions;

namespace DerbyNight.Rendering.Tests;

/// <summary>
/// The table's screen, single and shared, in a real window at the smallest and the largest interface scale:
/// its running text is drawn at least 12 pixels high (and taller at the larger scale), no two of its
/// panels overlap, and at the larger scale its chip stacks on the felt lie under none of them.
/// </summary>
public sealed partial class ScaleLayoutScreensTests : IClassFixture<DisplayFixture>
{
    private static readonly string[] Panels = ["PanelTop", "PanelRaceHistory", "PanelResult", "PanelTris", "PanelBottom", "HorsesStatsRoot"];

    /// <summary>The smallest running text of the table: the results strip's caption.</summary>
    private const string SmallLabel = "LabelRaceHistory";

    private readonly DisplayFixture display;
    private readonly ITestOutputHelper output;

    public ScaleLayoutScreensTests(DisplayFixture display, ITestOutputHelper output)
    {
        this.display = display;
        this.output = output;
    }

    [GeneratedRegex(@"^(?<name>\S+): screen (?<x>-?\d+),(?<y>-?\d+) (?<w>\d+)x(?<h>\d+)(?: text (?<px>[\d.]+) px)?", RegexOptions.Multiline)]
    private static partial Regex RectLine();

    private sealed record Box(string Name, int X, int Y, int W, int H, double Px);

    private static int Int(Match m, string group) => int.Parse(m.Groups[group].Value, CultureInfo.InvariantCulture);

    /// <summary>How many pixel rows of the box hold the label's gold ink: the height its capitals are drawn at.</summary>
    private static int InkRows(PngImage image, Box box)
    {
        int first = -1, last = -1;
        for (int y = Math.Max(0, box.Y); y < Math.Min(image.Height, box.Y + box.H); y++)
        {
            for (int x = Math.Max(0, box.X); x < Math.Min(image.Width, box.X + box.W); x++)
            {
                var (r, g, b, _) = image[x, y];
                if (r > 150 && g > 120 && r - b > 70)
                {
                    first = first < 0 ? y : first;
                    last = y;
                    break;
                }
            }
        }

        return first < 0 ? 0 : last - first + 1;
    }

    [WindowTheory]
    [InlineData(1024, 576, "SinglePlayerRace")]
    [InlineData(1280, 720, "SinglePlayerRace")]
    [InlineData(1920, 1080, "SinglePlayerRace")]
    [InlineData(2560, 1440, "SinglePlayerRace")]
    [InlineData(1024, 576, "MultiplayerTableHorses")]
    [InlineData(1280, 720, "MultiplayerTableHorses")]
    [InlineData(1920, 1080, "MultiplayerTableHorses")]
    [InlineData(2560, 1440, "MultiplayerTableHorses")]
    public void At_the_smallest_and_largest_scale_the_text_reads_and_the_panels_keep_apart(int width, int height, string scene)
    {
        // The shared table adds the chat's button under the win list and READY on the table.
        string[] panels = scene == "SinglePlayerRace" ? Panels : [.. Panels, "ButtonChatWindow", "ButtonSTART_RACE"];

        // The chip stacks on the felt that the larger scale moves into sight: the casino's and, at the shared table, the seats' pay stacks.
        string[] stacks = scene == "SinglePlayerRace" ? ["CASINOPOS_CHIPS_CONTAINER"] : ["CASINOPOS_CHIPS_CONTAINER", .. Enumerable.Range(1, 5).Select(seat => "PlayerPayPosition_" + seat)];
        if (!display.Available(output))
        {
            return;
        }

        using var game = new GameProcess();
        game.PrepareReturningPlayer();
        var shots = new[] { Path.Combine(game.Folder, "smallest.png"), Path.Combine(game.Folder, "largest.png") };
        var lines = new List<string>();
        for (int i = 0; i < 2; i++)
        {
            lines.AddRange([$"pref settings.uiScale int {(i == 0 ? 0 : 5)}", $"load-scene {scene}", "wait 1.5", $"screenshot {shots[i]}", .. panels.Append(SmallLabel).Concat(stacks).Select(p => $"print-rect {p}")]);
        }

        var script = game.WriteScript("scales.txt", [.. lines]);
        var (exit, text) = game.Run(display.Display, "--prefs", game.Prefs, "--scene", scene, "--window", $"{width}x{height}", "--fixed-step", "--script", script);
        output.WriteLine(text);
        Assert.Equal(0, exit);

        var boxes = RectLine().Matches(text)
            .Select(m => new Box(m.Groups["name"].Value, Int(m, "x"), Int(m, "y"), Int(m, "w"), Int(m, "h"), m.Groups["px"].Success ? double.Parse(m.Groups["px"].Value, CultureInfo.InvariantCulture) : 0))
            .ToList();
        int each = panels.Length + 1 + stacks.Length;
        Assert.Equal(2 * each, boxes.Count);
        var faults = new List<string>();
        var small = new double[2];
        for (int i = 0; i < 2; i++)
        {
            string scale = i == 0 ? "80 %" : "150 %";
            var drawn = boxes.Skip(i * each).Take(panels.Length).ToList();
            var label = boxes[(i * each) + panels.Length];

            // At the larger scale, where the panels stand over the felt's edges, every stack stays clear of them.
            var onFelt = i == 0 ? [] : boxes.Skip((i * each) + panels.Length + 1).Take(stacks.Length).ToList();
            foreach (var (p, q) in drawn.SelectMany(p => onFelt.Select(q => (p, q))))
            {
                if (p.X + 1 < q.X + q.W && q.X + 1 < p.X + p.W && p.Y + 1 < q.Y + q.H && q.Y + 1 < p.Y + p.H)
                {
                    faults.Add($"{scale}: {q.Name} at {q.X},{q.Y} {q.W}x{q.H} lies under {p.Name} at {p.X},{p.Y} {p.W}x{p.H}");
                }
            }

            small[i] = label.Px;
            foreach (var p in drawn)
            {
                if (p.X < -1 || p.Y < -1 || p.X + p.W > width + 1 || p.Y + p.H > height + 1)
                {
                    faults.Add($"{scale}: {p.Name} at {p.X},{p.Y} {p.W}x{p.H} leaves the window");
                }
            }

            for (int a = 0; a < drawn.Count; a++)
            {
                for (int b = a + 1; b < drawn.Count; b++)
                {
                    var (p, q) = (drawn[a], drawn[b]);
                    if (p.X + 1 < q.X + q.W && q.X + 1 < p.X + p.W && p.Y + 1 < q.Y + q.H && q.Y + 1 < p.Y + p.H)
                    {
                        faults.Add($"{scale}: {p.Name} at {p.X},{p.Y} {p.W}x{p.H} overlaps {q.Name} at {q.X},{q.Y} {q.W}x{q.H}");
                    }
                }
            }

            // Drawn at 12 pixels or more, and there on the screen: its capitals take well over half of that.
            int ink = InkRows(PngImage.Load(shots[i]), label);
            if (label.Px < 12 - 0.05 || ink < 0.5 * label.Px)
            {
                faults.Add($"{scale}: {SmallLabel} drawn {label.Px:0.0} px high, its capitals {ink} px");
            }
        }

        Assert.True(small[1] >= small[0] * 1.25, $"the text is {small[0]:0.0} px at 80 % and {small[1]:0.0} px at 150 %");
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }
}
