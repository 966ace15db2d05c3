/*
 * Drives several child processes as if they were one swarm. The constructor starts them, and each
 * command goes to all of them at once through Child.AskAsync, which also refreshes the counts that
 * Count and Failures add up. Closing a child's input is the signal to end, which DisposeAsync
 * gives.
 */
using System.Diagnostics;

namespace DerbyNight.Bench.Multiplayer;

/// <summary>
/// Clients spread over several processes of their own, so that one process's collections and threads pause
/// only its share of the clients. The processes grow and measure in step, told by lines on their input.
/// </summary>
internal sealed class SwarmProcesses : ISwarm
{
    private readonly List<Child> children = [];

    public SwarmProcesses(Uri service, BenchSettings settings)
    {
        for (var i = 0; i < settings.ClientProcesses; i++)
        {
            var info = SelfStart.Info("swarm");
            info.RedirectStandardInput = true;
            info.RedirectStandardOutput = true;
            info.ArgumentList.Add("--url");
            info.ArgumentList.Add(service.ToString());
            info.ArgumentList.Add("--ping-seconds");
            info.ArgumentList.Add(settings.PingSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture));
            info.ArgumentList.Add("--pump-threads");
            // The pump threads are shared out, at least one each: 8 threads over 3 processes give
            // 2 each.
            info.ArgumentList.Add(Math.Max(1, settings.PumpThreads / settings.ClientProcesses).ToString(System.Globalization.CultureInfo.InvariantCulture));
            if (settings.Stats)
            {
                info.ArgumentList.Add("--stats");
            }
            children.Add(new Child(Process.Start(info)!));
        }
    }

    /// <summary>
    /// As of each child's last answer, so zero before the first command.
    /// </summary>
    public int Count => children.Sum(c => c.Count);
    public int Failures => children.Sum(c => c.Failures);

    public async Task GrowToAsync(int total, int perRoom)
    {
        // Whole rooms per process, the remainder to the first ones.
        var rooms = total / perRoom;
        // For 1000 clients in rooms of 5 over 3 processes, 200 rooms become 67, 67 and 66, that is
        // 335, 335 and 330 clients. A total that is no multiple of perRoom is rounded down to
        // whole rooms.
        var replies = await Task.WhenAll(children.Select((c, i) =>
            c.AskAsync($"grow {(rooms / children.Count + (i < rooms % children.Count ? 1 : 0)) * perRoom} {perRoom}")));
        // Looked at only after every child has answered, so no reply is left unread in a pipe.
        var failed = replies.FirstOrDefault(r => r.StartsWith("error", StringComparison.Ordinal));
        if (failed is not null)
        {
            throw new InvalidOperationException(failed);
        }
    }

    public async Task<double[]> MeasureAsync(TimeSpan warmUp, TimeSpan duration, bool idle)
    {
        // All children are asked before any answer is awaited, so that their measurements overlap.
        var replies = await Task.WhenAll(children.Select(c =>
            c.AskAsync($"measure {warmUp.TotalSeconds} {duration.TotalSeconds} {(idle ? 1 : 0)}")));
        var samples = new List<double>();
        foreach (var path in replies)
        {
            // AddRange reads the lazy sequence to its end, which has to happen before the file is
            // deleted.
            samples.AddRange(SwarmChild.ReadSamples(path));
            File.Delete(path);
        }
        return [.. samples];
    }

    public async ValueTask DisposeAsync()
    {
        // All inputs are closed before the first wait, so that the children shut down side by
        // side.
        foreach (var child in children)
        {
            child.Process.StandardInput.Close();
        }
        foreach (var child in children)
        {
            // The continuation swallows the cancellation after 30 s, so that the code goes on to
            // kill a child that is still running.
            await child.Process.WaitForExitAsync(new CancellationTokenSource(TimeSpan.FromSeconds(30)).Token).ContinueWith(_ => { });
            if (!child.Process.HasExited)
            {
                child.Process.Kill();
            }
            child.Process.Dispose();
        }
    }

    /// <summary>
    /// One process with the counts it last reported. Answers carry no mark of their command, so
    /// only one AskAsync may be under way per child.
    /// </summary>
    private sealed class Child(Process process)
    {
        public Process Process { get; } = process;
        public int Count { get; private set; }
        public int Failures { get; private set; }

        /// <summary>Sends one command; the child answers "count failures reply".</summary>
        public async Task<string> AskAsync(string command)
        {
            await Process.StandardInput.WriteLineAsync(command);
            await Process.StandardInput.FlushAsync();
            // End of output means that the child has exited or closed it.
            var line = await Process.StandardOutput.ReadLineAsync() ?? throw new InvalidOperationException("A client process ended early.");
            // At most three parts, so that spaces in the reply survive: "250 0 error unknown
            // command x" keeps "error unknown command x" whole.
            var parts = line.Split(' ', 3);
            Count = int.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture);
            Failures = int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture);
            return parts.Length > 2 ? parts[2] : "";
        }
    }
}
