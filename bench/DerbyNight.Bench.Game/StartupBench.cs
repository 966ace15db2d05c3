using System.Diagnostics;
using System.Globalization;

namespace DerbyNight.Bench.Game;

/// <summary>
/// Start-up of the program, from the process start to the main menu's first frame (headless: the menu is
/// usable, a script can click it; windowed: the first frame is drawn), with the embedded services and
/// without them (both addresses pointed at a closed loopback port, the floor). The cases run interleaved,
/// one process each, so that a busy moment of the machine weighs on all of them alike.
/// </summary>
internal static class StartupBench
{
    /// <summary>A closed port: the "no services" case configures both services there, so none is started.</summary>
    private const string Nowhere = "http://127.0.0.1:9/";

    public static int Run(string[] args, DirectoryInfo temp)
    {
        int runs = 7;
        bool window = false;
        var programs = new List<(string Label, string Path)>();
        for (int i = 1; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--runs":
                    runs = int.Parse(args[++i], CultureInfo.InvariantCulture);
                    break;
                case "--window":
                    window = true;
                    break;
                case "--program":
                    // LABEL=PATH of a DerbyNight.dll, e.g. an older build to compare with.
                    var text = args[++i];
                    int eq = text.IndexOf('=', StringComparison.Ordinal);
                    programs.Add(eq > 0 ? (text[..eq], text[(eq + 1)..]) : (text, text));
                    break;
                default:
                    Console.Error.WriteLine($"startup: unknown argument {args[i]}");
                    return 2;
            }
        }

        if (programs.Count == 0)
        {
            programs.Add(("this build", typeof(DerbyNight.Hosting.GameSession).Assembly.Location));
        }

        var prefs = Path.Combine(temp.FullName, "startup-prefs");
        var setup = Path.Combine(temp.FullName, "setup.txt");
        File.WriteAllText(setup, "pref PlayerNickName text Bench\npref once int 1\npref showAds int 0\n");
        var script = Path.Combine(temp.FullName, "menu.txt");
        File.WriteAllText(script, "wait 0.01\nprint ButtonRanking\n");
        Launch(programs[0].Path, ["--headless", "--prefs", prefs, "--script", setup], null);

        var cases = programs.SelectMany(p => new[] { (p.Label, p.Path, Services: true), (p.Label, p.Path, Services: false) }).ToList();
        var times = cases.ToDictionary(c => c, _ => new List<double>());
        var common = new List<string> { "--prefs", prefs, "--scene", "GameMainMenu", "--script", script };
        common.AddRange(window ? ["--window", "1920x1080", "--no-vsync"] : ["--headless"]);

        // One unmeasured start of each warms the disk cache.
        foreach (var c in cases)
        {
            Launch(c.Path, Arguments(common, c.Services), "ButtonRanking:");
        }

        for (int run = 0; run < runs; run++)
        {
            foreach (var c in cases)
            {
                times[c].Add(Launch(c.Path, Arguments(common, c.Services), "ButtonRanking:"));
            }
        }

        string what = window ? "windowed 1920x1080, first frame drawn" : "headless, menu usable";
        Console.WriteLine($"start-up ({what}), seconds from process start, {runs} interleaved runs, min / median / max:");
        foreach (var p in programs)
        {
            var with = times[(p.Label, p.Path, true)];
            var without = times[(p.Label, p.Path, false)];
            var extra = with.Zip(without, (a, b) => a - b).ToList();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {p.Label}: with services {Summary(with)}; without (floor) {Summary(without)}; paired difference {Summary(extra)}; ratio of medians {Median(with) / Median(without):0.00}"));
        }

        return 0;
    }

    private static List<string> Arguments(List<string> common, bool services) =>
        services ? common : [.. common, "--score-server", Nowhere, "--multiplayer", Nowhere];

    /// <summary>Runs the program and returns the seconds until it wrote a line starting with <paramref name="marker"/>.</summary>
    private static double Launch(string program, IEnumerable<string> arguments, string? marker)
    {
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(program);
        foreach (var a in arguments)
        {
            start.ArgumentList.Add(a);
        }

        double seen = double.NaN;
        var clock = Stopwatch.StartNew();
        using var process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) =>
        {
            if (marker != null && double.IsNaN(seen) && e.Data != null && e.Data.StartsWith(marker, StringComparison.Ordinal))
            {
                seen = clock.Elapsed.TotalSeconds;
            }
        };
        process.ErrorDataReceived += (_, _) => { };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        process.WaitForExit();
        if (marker != null && double.IsNaN(seen))
        {
            throw new InvalidOperationException($"{program} exited {process.ExitCode} without writing \"{marker}\"");
        }

        return seen;
    }

    private static string Summary(List<double> values) =>
        string.Create(CultureInfo.InvariantCulture, $"{values.Min():0.000} / {Median(values):0.000} / {values.Max():0.000}");

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[(sorted.Count / 2) - 1] + sorted[sorted.Count / 2]) / 2;
    }
}
