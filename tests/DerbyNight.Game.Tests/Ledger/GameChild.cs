using System.Diagnostics;
using System.Globalization;

namespace DerbyNight.Game.Tests.Ledger;

/// <summary>
/// The built program run headless as a child process on a profile folder of its own, with a script; it
/// can be killed (SIGKILL: nothing of the program runs after it) the moment it prints a given line, so
/// that the kill lands in the phase of the race that line announces, whatever the machine's speed.
/// </summary>
internal sealed class GameChild : IDisposable
{
    private readonly Process process;
    private readonly List<string> lines = [];
    private readonly Func<string, bool>? killOnLine;
    private bool killed;

    private GameChild(string prefs, string script, int seed, Func<string, bool>? killOnLine, string[] more)
    {
        this.killOnLine = killOnLine;
        string program = Path.Combine(AppContext.BaseDirectory, "DerbyNight.dll");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in new[] { program, "--headless", "--prefs", prefs, "--seed", seed.ToString(CultureInfo.InvariantCulture), "--script", script }.Concat(more))
        {
            start.ArgumentList.Add(arg);
        }

        process = Process.Start(start)!;
        process.OutputDataReceived += (_, e) => heard(e.Data);
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    /// <summary>What the program printed so far.</summary>
    public IReadOnlyList<string> output
    {
        get
        {
            lock (lines)
            {
                return lines.ToList();
            }
        }
    }

    public string text => string.Join("\n", output);

    /// <summary>Whether the kill asked for came (false when the program ended first).</summary>
    public bool wasKilled
    {
        get
        {
            lock (lines)
            {
                return killed;
            }
        }
    }

    public bool hasExited => process.HasExited;

    /// <summary>The exit code; null when the program was killed.</summary>
    public int? exit => wasKilled ? null : process.ExitCode;

    /// <summary>Whether a line starting with <paramref name="prefix"/> was printed.</summary>
    public bool said(string prefix) => output.Any(l => l.StartsWith(prefix, StringComparison.Ordinal));

    /// <summary>Starts the program; see <see cref="run"/>.</summary>
    public static GameChild start(string prefs, string script, int seed, Func<string, bool>? killOnLine = null, params string[] more) =>
        new(prefs, script, seed, killOnLine, more);

    /// <summary>
    /// Runs the program to its end, or kills it on the <paramref name="killOnLine"/>'s first match of its
    /// output (the lines before it and that line are in the result).
    /// </summary>
    public static GameChild run(string prefs, string script, int seed, Func<string, bool>? killOnLine = null, params string[] more)
    {
        var child = start(prefs, script, seed, killOnLine, more);
        child.waitForExit();
        return child;
    }

    /// <summary>Waits for the program's end (or its kill); one that runs on for two minutes fails the test.</summary>
    public void waitForExit()
    {
        if (!process.WaitForExit(120_000))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("the program did not end:\n" + text);
        }

        process.WaitForExit();
    }

    /// <summary>A matcher that is true on the <paramref name="count"/>-th line that starts with <paramref name="prefix"/>.</summary>
    public static Func<string, bool> nth(string prefix, int count)
    {
        int seen = 0;
        return line => line.StartsWith(prefix, StringComparison.Ordinal) && ++seen == count;
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }

        process.Dispose();
    }

    private void heard(string? line)
    {
        if (line == null)
        {
            return;
        }

        lock (lines)
        {
            if (killed)
            {
                return;
            }

            lines.Add(line);
            if (killOnLine?.Invoke(line) == true)
            {
                try
                {
                    process.Kill(entireProcessTree: true);
                    killed = true;
                }
                catch (InvalidOperationException)
                {
                    // It ended on its own just before.
                }
            }
        }
    }
}
