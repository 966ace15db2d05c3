using System.Diagnostics;
using System.Globalization;
using Xunit.Abstractions;

namespace DerbyNight.Rendering.Tests.Harness;

/// <summary>
/// A display for window tests: the session's own when DISPLAY is set, otherwise a private Xvfb server
/// (1920×1080, 24-bit) for this test class alone, so that classes draw side by side. Its number is the
/// first free one of DERBYNIGHT_TEST_DISPLAYS ("40-47") when that is set, else one the server picks
/// itself (-displayfd). Without Xvfb the window tests are skipped (<see cref="WindowFactAttribute"/>),
/// except under CI (CI=true), where that is a failure.
/// </summary>
public sealed class DisplayFixture : IDisposable
{
    /// <summary>A range of display numbers private servers may take ("40-47"), for machines where others run displays too.</summary>
    public const string RangeVariable = "DERBYNIGHT_TEST_DISPLAYS";

    private static readonly string[] ServerArgs = ["-screen", "0", "1920x1080x24", "-nolisten", "tcp", "-noreset"];

    // Numbers the fixtures of this test run have taken: two classes starting at once must not try the same one.
    private static readonly HashSet<int> Claimed = [];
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
            UnavailableReason = NoServerReason;
            return;
        }

        (server, Display) = ParseRange(Environment.GetEnvironmentVariable(RangeVariable)) is { } range
            ? StartInRange(xvfb, range.First, range.Last)
            : StartAnywhere(xvfb);
    }

    /// <summary>Why window tests cannot run here; null when they can (a display is set or Xvfb can start one).</summary>
    public static string? MissingDisplay =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || FindOnPath("Xvfb") != null ? null : NoServerReason;

    /// <summary>The X display to run windows on; null when there is none.</summary>
    public string? Display { get; }

    public string? UnavailableReason { get; }

    /// <summary>True when the display is a private server of this fixture (its screen is 1920×1080).</summary>
    public bool IsPrivate => server != null;

    public static bool RequiredByCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    private static string NoServerReason => "Xvfb is not installed (apt-get install xvfb libgl1-mesa-dri) and DISPLAY is not set";

    /// <summary>
    /// True when window tests can run. Otherwise it reports why on the test's output; under CI it fails
    /// instead. (Tests marked <see cref="WindowFactAttribute"/> are skipped before they get here.)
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
        if (server != null)
        {
            Stop(server);
            if (int.TryParse(Display!.TrimStart(':'), NumberStyles.None, CultureInfo.InvariantCulture, out int number))
            {
                lock (Claimed)
                {
                    Claimed.Remove(number);
                }
            }
        }
    }

    private static (int First, int Last)? ParseRange(string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            return null;
        }

        var parts = text.Trim().TrimStart(':').Split('-', 2);
        if (int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int first)
            && int.TryParse(parts.Length == 2 ? parts[1].TrimStart(':') : parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int last)
            && first <= last)
        {
            return (first, last);
        }

        throw new InvalidOperationException($"{RangeVariable} must be a display number or a range such as 40-47, not \"{text}\"");
    }

    private static (Process, string) StartAnywhere(string xvfb)
    {
        var server = Start(xvfb, ["-displayfd", "1", .. ServerArgs]);
        var line = server.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(20)) || string.IsNullOrWhiteSpace(line.Result) || !int.TryParse(line.Result.Trim(), out var number))
        {
            server.Kill();
            throw new InvalidOperationException("Xvfb did not report its display number");
        }

        return (server, ":" + number);
    }

    /// <summary>
    /// Takes the first number of the range no other server holds: the X server refuses a number that a
    /// running server has (and clears what a dead one left behind), so the number is ours once our server
    /// answers on its socket and is still running.
    /// </summary>
    private static (Process, string) StartInRange(string xvfb, int first, int last)
    {
        // More classes than numbers: a class waits until another one is done with its display.
        var waited = Stopwatch.StartNew();
        while (true)
        {
            if (TryStartInRange(xvfb, first, last) is { } started)
            {
                return started;
            }

            if (waited.Elapsed > TimeSpan.FromMinutes(10))
            {
                throw new InvalidOperationException($"no free display in {first}-{last} ({RangeVariable})");
            }

            Thread.Sleep(200);
        }
    }

    private static (Process, string)? TryStartInRange(string xvfb, int first, int last)
    {
        for (int number = first; number <= last; number++)
        {
            lock (Claimed)
            {
                if (!Claimed.Add(number))
                {
                    continue;
                }
            }

            var server = Start(xvfb, [":" + number.ToString(CultureInfo.InvariantCulture), .. ServerArgs]);
            var watch = Stopwatch.StartNew();
            while (!server.HasExited && watch.Elapsed < TimeSpan.FromSeconds(20))
            {
                if (Answers($"/tmp/.X11-unix/X{number}") && !server.WaitForExit(200))
                {
                    return (server, ":" + number.ToString(CultureInfo.InvariantCulture));
                }

                Thread.Sleep(20);
            }

            // Another server holds the number: it stays claimed, so this run does not try it again.
            Stop(server);
        }

        return null;
    }

    private static bool Answers(string socketPath)
    {
        try
        {
            using var socket = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.Unix, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Unspecified);
            socket.Connect(new System.Net.Sockets.UnixDomainSocketEndPoint(socketPath));
            return true;
        }
        catch (System.Net.Sockets.SocketException)
        {
            return false;
        }
    }

    /// <summary>Ends a server the way it cleans up after itself (its lock and socket go), killing it when it does not.</summary>
    private static void Stop(Process server)
    {
        if (!server.HasExited)
        {
            try
            {
                using var term = Process.Start(new ProcessStartInfo("kill") { ArgumentList = { "-TERM", server.Id.ToString(CultureInfo.InvariantCulture) }, UseShellExecute = false });
                term?.WaitForExit(2000);
            }
            catch (System.ComponentModel.Win32Exception)
            {
            }

            if (!server.WaitForExit(5000))
            {
                server.Kill();
                server.WaitForExit(5000);
            }
        }

        server.Dispose();
    }

    private static Process Start(string xvfb, IEnumerable<string> args)
    {
        var start = new ProcessStartInfo(xvfb)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        var server = Process.Start(start) ?? throw new InvalidOperationException("Xvfb did not start");
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        return server;
    }

    private static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? string.Empty)
            .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(dir => Path.Combine(dir, name))
            .FirstOrDefault(File.Exists);
}

/// <summary>
/// One display shared by the window tests of this collection. Classes that take <see cref="DisplayFixture"/>
/// as a class fixture instead get a display of their own and run side by side with the others.
/// </summary>
[CollectionDefinition(Name)]
public sealed class DisplayCollection : ICollectionFixture<DisplayFixture>
{
    public const string Name = "Display";
}
