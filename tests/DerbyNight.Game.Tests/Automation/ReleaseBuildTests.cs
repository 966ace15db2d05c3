using System.Diagnostics;
using System.Text.RegularExpressions;

namespace DerbyNight.Game.Tests.Automation;

/// <summary>
/// The linux release build, as a player downloads it: one file, copied alone into an empty folder, started
/// with no .NET on the path and an empty home, plays from the splash to the main menu. Publishes with
/// scripts/publish.sh, or takes an unpacked build from DERBYNIGHT_RELEASE_DIR when one is given.
/// </summary>
public sealed partial class ReleaseBuildTests : IDisposable
{
    private readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("derbynight-release-");

    public void Dispose() => folder.Delete(true);

    [Fact]
    public async Task The_linux_build_runs_from_a_clean_folder_without_the_sdk()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        var build = Environment.GetEnvironmentVariable("DERBYNIGHT_RELEASE_DIR") is { Length: > 0 } given
            ? given
            : await PublishAsync();

        // What the archive holds besides the program: the menu entry and its icon.
        var desktop = await File.ReadAllTextAsync(Path.Combine(build, "derbynight.desktop"));
        Assert.Contains("\nName=Derby Night\n", desktop, StringComparison.Ordinal);
        Assert.Contains("\nIcon=derbynight\n", desktop, StringComparison.Ordinal);
        Assert.Contains("\nExec=DerbyNight\n", desktop, StringComparison.Ordinal);
        var png = await File.ReadAllBytesAsync(Path.Combine(build, "derbynight.png"));
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], png[..4]);
        Assert.Equal(256, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)));

        var player = Directory.CreateDirectory(Path.Combine(folder.FullName, "player"));
        var program = Path.Combine(player.FullName, "DerbyNight");
        File.Copy(Path.Combine(build, "DerbyNight"), program);
        File.SetUnixFileMode(program, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var script = Path.Combine(player.FullName, "first-start.txt");
        await File.WriteAllTextAsync(script, "expect-scene Splash\nwait 2.1\nexpect-scene GameMainMenu\n");

        var (versionCode, version) = await RunAloneAsync(program, player.FullName, "--version");
        var (code, output) = await RunAloneAsync(program, player.FullName, "--headless", "--script", script);

        Assert.Equal(0, versionCode);
        Assert.Matches(StampedVersion(), version.Trim());
        Assert.True(code == 0, $"exit {code}:\n{output}");
        Assert.Contains("first-start.txt: passed", output, StringComparison.Ordinal);
        // The profile went where the README says: the configuration folder in the player's home.
        Assert.True(Directory.Exists(Path.Combine(player.FullName, "home", ".config", "DerbyNight")), output);
    }

    private async Task<string> PublishAsync()
    {
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (root != null && !File.Exists(Path.Combine(root.FullName, "DerbyNight.slnx")))
        {
            root = root.Parent;
        }

        Assert.NotNull(root);
        var output = Path.Combine(folder.FullName, "out");
        var start = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = root.FullName };
        start.ArgumentList.Add("scripts/publish.sh");
        start.ArgumentList.Add("linux-x64");
        start.Environment["DERBYNIGHT_PUBLISH_DIR"] = output;
        var (code, text) = await RunAsync(start, TimeSpan.FromMinutes(8));
        Assert.True(code == 0, $"publish.sh exited {code}:\n{text}");
        return Path.Combine(output, "DerbyNight-linux-x64");
    }

    /// <summary>Runs the program with an environment of its own: no .NET on the path or in DOTNET_ROOT, a fresh home.</summary>
    private static Task<(int Code, string Output)> RunAloneAsync(string program, string workingDirectory, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = workingDirectory };
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        start.Environment.Clear();
        var home = Directory.CreateDirectory(Path.Combine(workingDirectory, "home")).FullName;
        start.Environment["HOME"] = home;
        start.Environment["PATH"] = workingDirectory;
        start.Environment["DOTNET_ROOT"] = Path.Combine(workingDirectory, "no-dotnet");
        start.Environment["DOTNET_BUNDLE_EXTRACT_BASE_DIR"] = Path.Combine(home, ".cache");
        return RunAsync(start, TimeSpan.FromMinutes(2));
    }

    private static async Task<(int Code, string Output)> RunAsync(ProcessStartInfo start, TimeSpan limit)
    {
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(limit);
        try
        {
            await process.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(true);
            throw new TimeoutException($"{start.FileName} did not exit within {limit}");
        }

        return (process.ExitCode, await stdout + await stderr);
    }

    [GeneratedRegex(@"^\d+\.\d+\.\d+\+([0-9a-f]{10}(\.dirty)?|unknown)$")]
    private static partial Regex StampedVersion();
}
