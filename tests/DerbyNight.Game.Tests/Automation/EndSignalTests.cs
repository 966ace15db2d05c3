using System.Diagnostics;
using System.Runtime.InteropServices;

namespace DerbyNight.Game.Tests.Automation;

/// <summary>
/// Asked to end by a signal (Ctrl+C, or the termination signal of a shutdown or a process manager), the running
/// game ends its run cleanly at once: its services stop and it exits 0, instead of running on or being cut off.
/// </summary>
public sealed class EndSignalTests : IDisposable
{
    private const int SigInt = 2;
    private const int SigTerm = 15;

    private readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("derbynight-signal-");

    public void Dispose() => folder.Delete(true);

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);

    [Theory]
    [InlineData(SigTerm)]
    [InlineData(SigInt)]
    public async Task A_running_game_asked_to_end_by_a_signal_ends_its_run_cleanly(int signal)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        // Two minutes of game time at the pace of real time: only the signal ends it sooner.
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "DerbyNight.dll"), "--headless", "--real-time", "--seconds", "120", "--prefs", Path.Combine(folder.FullName, "prefs") })
        {
            start.ArgumentList.Add(arg);
        }

        start.Environment["XDG_CONFIG_HOME"] = Path.Combine(folder.FullName, "config");
        start.Environment["XDG_DATA_HOME"] = Path.Combine(folder.FullName, "data");
        using var process = Process.Start(start)!;
        var lines = new List<string>();
        var up = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is { } line)
            {
                lock (lines)
                {
                    lines.Add(line);
                }

                if (line.StartsWith("embedded services answered", StringComparison.Ordinal))
                {
                    up.TrySetResult();
                }
            }
        };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            await up.Task.WaitAsync(TimeSpan.FromMinutes(1));
            Assert.Equal(0, Kill(process.Id, signal));
            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            await process.WaitForExitAsync(limit.Token);
        }
        finally
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
            }
        }

        string text;
        lock (lines)
        {
            text = string.Join("\n", lines);
        }

        Assert.True(process.ExitCode == 0, $"exit {process.ExitCode}:\n{text}");
        var ended = Assert.Single(lines, l => l.StartsWith("headless run ended after", StringComparison.Ordinal));
        Assert.DoesNotContain("120 s of game time", ended, StringComparison.Ordinal);
    }
}
