using System.Diagnostics;

namespace DerbyNight.Game.Tests.Ledger;

/// <summary>
/// The built program run headless as a child process on a profile folder of its own, with a script; it
/// can be killed (SIGKILL: nothing of the program runs after it) the moment it prints a given line, so
/// that the kill lands in the phase of the race that line announces, whatever the machine's speed.
/// </summary>
internal static class GameChild
{
    /// <summary>What the program printed and how it ended: its exit code, or null when it was killed.</summary>
    public sealed record Run(IReadOnlyList<string> output, int? exit, bool killed)
    {
        public string text => string.Join("\n", output);
    }

    /// <summary>
    /// Runs the program to its end, or kills it on the <paramref name="killOnLine"/>'s first match of its
    /// output (the lines before it and that line are in the result). A kill that was asked for and never
    /// came (the program ended first) is reported as not killed.
    /// </summary>
    public static Run run(string prefs, string script, int seed, Func<string, bool>? killOnLine = null, params string[] more)
    {
        string program = Path.Combine(AppContext.BaseDirectory, "DerbyNight.dll");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in new[] { program, "--headless", "--prefs", prefs, "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture), "--script", script }.Concat(more))
        {
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start)!;
        var output = new List<string>();
        bool killed = false;
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null)
            {
                return;
            }

            lock (output)
            {
                if (killed)
                {
                    return;
                }

                output.Add(e.Data);
                if (killOnLine?.Invoke(e.Data) == true)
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
        };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(120_000))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("the program did not end:\n" + string.Join("\n", output));
        }

        process.WaitForExit();
        lock (output)
        {
            return new Run(output.ToList(), killed ? null : process.ExitCode, killed);
        }
    }

    /// <summary>A matcher that is true on the <paramref name="count"/>-th line that starts with <paramref name="prefix"/>.</summary>
    public static Func<string, bool> nth(string prefix, int count)
    {
        int seen = 0;
        return line => line.StartsWith(prefix, StringComparison.Ordinal) && ++seen == count;
    }
}
