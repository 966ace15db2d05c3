/*
 * Gives a test a temporary folder and starts the game's DLL with the dotnet host as often as the
 * test needs. Scripts, preferences, configuration and data stay in that folder between calls to
 * Run, so a later run sees what an earlier one stored. Call PrepareReturningPlayer before the
 * first run that should skip the first-start views, and Dispose after the last run, since it
 * deletes the folder with its screenshots.
 */
using System.Diagnostics;

namespace DerbyNight.Rendering.Tests.Harness;

/// <summary>
/// Runs the real game program in a window on a display, with its configuration, data and
/// preferences in a folder of the test's own, and a script of player steps.
/// </summary>
public sealed class GameProcess : IDisposable
{
    private readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("derbynight-screens-");

    public string Folder => folder.FullName;

    public string Prefs => Path.Combine(folder.FullName, "prefs");

    /// <summary>A registered player whose ads are off, so scenes open without the first-start views.</summary>
    public void PrepareReturningPlayer()
    {
        // The preferences are written by the game itself in a headless run, so the test needs no
        // knowledge of their file format.
        var setup = WriteScript("setup.txt", "pref PlayerNickName text Tester", "pref once int 1", "pref showAds int 0");
        var (exit, text) = Run(null, "--headless", "--prefs", Prefs, "--script", setup);
        Assert.True(exit == 0, $"setting up the preferences failed:\n{text}");
    }

    public string WriteScript(string name, params string[] lines)
    {
        var path = Path.Combine(folder.FullName, name);
        File.WriteAllLines(path, lines);
        return path;
    }

    /// <summary>
    /// Returns all of standard output followed by all of standard error, so lines from the two are
    /// not in the order they were written. A null display leaves the inherited DISPLAY as it is.
    /// </summary>
    public (int ExitCode, string Output) Run(string? display, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "DerbyNight.dll"));
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        start.Environment["XDG_CONFIG_HOME"] = Path.Combine(folder.FullName, "config");
        start.Environment["XDG_DATA_HOME"] = Path.Combine(folder.FullName, "data");
        // The child inherits the test's environment, so these are removed to keep a developer's
        // own settings out of the run.
        start.Environment.Remove("DERBYNIGHT_SCORE_SERVER");
        start.Environment.Remove("DERBYNIGHT_MULTIPLAYER");
        start.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        if (display != null)
        {
            start.Environment["DISPLAY"] = display;
        }

        using var process = Process.Start(start)!;
        // Both streams are read while the game runs; otherwise a full pipe would block the game
        // and it would never exit.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(3)))
        {
            process.Kill(true);
            throw new TimeoutException("the game did not exit within three minutes");
        }

        return (process.ExitCode, stdout.Result + stderr.Result);
    }

    /// <summary>
    /// A folder that cannot be deleted because of an IOException is left behind rather than failing
    /// the test.
    /// </summary>
    public void Dispose()
    {
        try
        {
            folder.Delete(true);
        }
        catch (IOException)
        {
        }
    }
}
