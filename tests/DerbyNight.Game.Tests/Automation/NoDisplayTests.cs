using System.Diagnostics;

namespace DerbyNight.Game.Tests.Automation;

/// <summary>Started where no window can open, the program says why in one line and exits 3 instead of crashing.</summary>
public sealed class NoDisplayTests : IDisposable
{
    private readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("derbynight-nodisplay-");

    public void Dispose() => folder.Delete(true);

    [Theory]
    [InlineData(null, null, "DISPLAY is not set")]
    [InlineData(null, "wayland-0", "needs X11 or XWayland")]
    // A display number no X server on the machine listens on.
    [InlineData(":917", null, "the X display \":917\" cannot be reached")]
    public async Task Without_a_display_the_game_prints_one_line_and_exits_3(string? display, string? wayland, string reason)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "DerbyNight.dll"));
        start.ArgumentList.Add("--prefs");
        start.ArgumentList.Add(Path.Combine(folder.FullName, "prefs"));
        start.Environment["XDG_CONFIG_HOME"] = Path.Combine(folder.FullName, "config");
        start.Environment["XDG_DATA_HOME"] = Path.Combine(folder.FullName, "data");
        start.Environment.Remove("DISPLAY");
        start.Environment.Remove("WAYLAND_DISPLAY");
        if (display != null)
        {
            start.Environment["DISPLAY"] = display;
        }

        if (wayland != null)
        {
            start.Environment["WAYLAND_DISPLAY"] = wayland;
        }

        using var process = Process.Start(start)!;
        var readOut = process.StandardOutput.ReadToEndAsync();
        var readErr = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(1));
        await process.WaitForExitAsync(timeout.Token);
        var stdout = await readOut;
        var lines = (stdout + await readErr).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

        Assert.Equal(3, process.ExitCode);
        var line = Assert.Single(lines);
        Assert.StartsWith("the game could not start: ", line, StringComparison.Ordinal);
        Assert.Contains(reason, line, StringComparison.Ordinal);
        Assert.Contains("--headless", line, StringComparison.Ordinal);
        Assert.True(string.IsNullOrEmpty(stdout), "the reason belongs on the error stream");
    }
}
