using System.Diagnostics;
using Xunit.Abstractions;

namespace DerbyNight.Rendering.Tests.Harness;

/// <summary>
/// A display for window tests: the session's own when DISPLAY is set, otherwise a private Xvfb
/// server (1920×1080, 24-bit) on a free display number that the server picks itself (-displayfd).
/// Without Xvfb the window tests are skipped, except under CI (CI=true), where that is a failure.
/// </summary>
public sealed class DisplayFixture : IDisposable
{
    private readonly Process? server;

    public DisplayFixture()
    {
        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(existing))
        {
            Display = existing;
            return;
        }

        var xvfb = FindOnPath("Xvfb");
        if (xvfb == null)
        {
            UnavailableReason = "Xvfb is not installed (apt-get install xvfb libgl1-mesa-dri) and DISPLAY is not set";
            return;
        }

        var start = new ProcessStartInfo(xvfb)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { "-displayfd", "1", "-screen", "0", "1920x1080x24", "-nolisten", "tcp", "-noreset" })
        {
            start.ArgumentList.Add(arg);
        }

        server = Process.Start(start) ?? throw new InvalidOperationException("Xvfb did not start");
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        var line = server.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(20)) || string.IsNullOrWhiteSpace(line.Result) || !int.TryParse(line.Result.Trim(), out var number))
        {
            server.Kill();
            throw new InvalidOperationException("Xvfb did not report its display number");
        }

        Display = ":" + number;
    }

    /// <summary>The X display to run windows on; null when there is none.</summary>
    public string? Display { get; }

    public string? UnavailableReason { get; }

    public static bool RequiredByCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// True when window tests can run. Otherwise it reports why on the test's output and the test
    /// ends without checking anything; under CI it fails instead.
    /// </summary>
    public bool Available(ITestOutputHelper output)
    {
        if (Display != null)
        {
            return true;
        }

        if (RequiredByCi)
        {
            Assert.Fail($"window tests cannot run under CI: {UnavailableReason}");
        }

        output.WriteLine($"SKIPPED: {UnavailableReason}");
        return false;
    }

    public void Dispose()
    {
        if (server is { HasExited: false })
        {
            server.Kill();
            server.WaitForExit(5000);
        }

        server?.Dispose();
    }

    private static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? string.Empty)
            .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(dir => Path.Combine(dir, name))
            .FirstOrDefault(File.Exists);
}

[CollectionDefinition(Name)]
public sealed class DisplayCollection : ICollectionFixture<DisplayFixture>
{
    public const string Name = "Display";
}
