/*
 * Starts the probe DLL with the dotnet host, collects what it prints and returns that with its
 * exit code, or kills it and throws when the timeout passes.
 */
using System.Diagnostics;
using System.Text;

namespace DerbyNight.Rendering.Tests.Harness;

/// <summary>Runs the rendering probe program on a display with Mesa's software OpenGL.</summary>
public static class ProbeProcess
{
    public static string ProbePath => Path.Combine(AppContext.BaseDirectory, "DerbyNight.Rendering.Probe.dll");

    public static (int ExitCode, string Output) Run(string display, TimeSpan timeout, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        start.ArgumentList.Add(ProbePath);
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        start.Environment["DISPLAY"] = display;
        start.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        var output = new StringBuilder();
        using var process = new Process { StartInfo = start };
        // The two streams raise their events on pool threads, possibly at once, so the shared
        // builder is locked. Data is null at the end of a stream.
        process.OutputDataReceived += (_, e) => { if (e.Data != null) { lock (output) { output.AppendLine(e.Data); } } };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) { lock (output) { output.AppendLine(e.Data); } } };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        // The whole process tree is killed, so that no child keeps a window open on the shared
        // display.
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"the probe did not finish in {timeout.TotalSeconds} s:\n{output}");
        }

        // The wait with a timeout can return before the last output events have arrived; this one
        // also waits for both streams to end, so the returned text is complete.
        process.WaitForExit();
        lock (output)
        {
            return (process.ExitCode, output.ToString());
        }
    }
}
