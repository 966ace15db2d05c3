/*
 * Starts a separate writer process, kills it after a random delay and checks that the preferences
 * it leaves behind still load as a consistent whole. One folder serves the entire run, so each new
 * writer continues from the state its killed predecessor left. StartWriter launches the child,
 * WaitUntilWriting holds back the kill until fresh data is on disk, and the counter carried from
 * one kill to the next shows that progress is not lost.
 */
using System.Diagnostics;
using DerbyNight.Engine.Storage;
using Xunit.Abstractions;

namespace DerbyNight.Engine.Tests.Storage;

/// <summary>Kills a process that writes preferences in a tight loop at random moments; the store must always load whole.</summary>
public sealed class PreferenceCrashTests : IDisposable
{
    private const int Kills = 40;

    private readonly TempFolder folder = new();
    private readonly ITestOutputHelper output;

    public PreferenceCrashTests(ITestOutputHelper output)
    {
        this.output = output;
    }

    public void Dispose() => folder.Dispose();

    [Fact]
    public void A_killed_writer_always_leaves_a_complete_consistent_state()
    {
        // The fixed seed repeats the same delays on each run, though where a kill lands in the
        // writing still depends on the machine.
        var random = new Random(20261223);
        int lastCounter = 0;
        for (int kill = 0; kill < Kills; kill++)
        {
            var watch = Stopwatch.StartNew();
            using var child = StartWriter();
            // Without this wait a kill could hit the child while it is still starting, and nothing
            // would be tested.
            WaitUntilWriting(lastCounter, child);
            var started = watch.Elapsed;

            // The upper bound is exclusive, so the delay is 1 to 119 ms.
            Thread.Sleep(random.Next(1, 120));
            child.Kill();
            // Kill returns before the process is gone; the folder may be judged only once the
            // child can no longer write.
            child.WaitForExit();
            output.WriteLine($"kill {kill}: started after {started.TotalMilliseconds:0} ms, gone after {watch.Elapsed.TotalMilliseconds:0} ms");

            var store = new FilePreferenceStore(folder.Path);
            string? fault = CrashState.Check(store);
            Assert.True(fault == null, $"after kill {kill}: {fault}");

            int counter = store.GetInt(CrashState.CounterKey);
            // Falling below the count recorded after the previous kill would mean that an already
            // confirmed state was lost.
            Assert.True(counter >= lastCounter, $"after kill {kill}: counter went back from {lastCounter} to {counter}");
            lastCounter = counter;
        }

        Assert.True(lastCounter > Kills, "the writer should have completed many rounds");
    }

    /// <summary>Waits until the child has flushed at least one round past <paramref name="counter"/>.</summary>
    private void WaitUntilWriting(int counter, Process child)
    {
        var deadline = Stopwatch.StartNew();
        // A new store is opened for each poll because it has to read the file again. Before the
        // first write the counter reads as 0, which keeps the loop waiting.
        while (new FilePreferenceStore(folder.Path).GetInt(CrashState.CounterKey) <= counter)
        {
            // The message is built even when the assertion holds, and ExitCode throws for a
            // running process, hence the second look at HasExited.
            Assert.False(child.HasExited, $"the writer ended by itself with code {(child.HasExited ? child.ExitCode : 0)}");
            Assert.True(deadline.Elapsed < TimeSpan.FromSeconds(60), "the writer did not write within a minute");
            Thread.Sleep(2);
        }
    }

    private Process StartWriter()
    {
        // The writer must lie beside the test assembly and is run through the dotnet command.
        // ArgumentList takes care of spaces in either path.
        string writer = Path.Combine(AppContext.BaseDirectory, "DerbyNight.Engine.Tests.CrashWriter.dll");
        var info = new ProcessStartInfo("dotnet")
        {
            UseShellExecute = false,
        };
        info.ArgumentList.Add(writer);
        info.ArgumentList.Add(folder.Path);
        return Process.Start(info) ?? throw new InvalidOperationException("could not start the crash writer");
    }
}
