using System.Diagnostics;
using DerbyNight.Multiplayer.Server;

namespace DerbyNight.Bench.Multiplayer;

/// <summary>Runs the service in a process of its own, so that its size and socket count are its own.</summary>
internal sealed class ServiceProcess : IAsyncDisposable
{
    private readonly Process? process;

    private ServiceProcess(Uri address, Process? process)
    {
        Address = address;
        this.process = process;
    }

    public Uri Address { get; }

    /// <summary>Serves until the parent closes our input; <paramref name="guarded"/> keeps the per-address cap of a real host.</summary>
    public static async Task<int> ServeAsync(bool stats, bool guarded)
    {
        using var log = ProcessStats.StartIf(stats, "service");
        var options = new MultiplayerOptions();
        if (!guarded)
        {
            // The swarm's thousands of clients all connect from loopback.
            options.Connections.MaxConnectionsPerAddress = 0;
        }
        await using var server = await EmbeddedMultiplayerServer.StartAsync(options);
        Console.WriteLine("ADDRESS " + server.BaseAddress);
        // Serve until the parent closes our input.
        await Console.In.ReadToEndAsync();
        return 0;
    }

    /// <summary>
    /// The service in a child process; with <paramref name="descriptorLimit"/> it runs guarded, as a real host,
    /// under that limit on open descriptors (set by the shell before the runtime starts).
    /// </summary>
    public static async Task<ServiceProcess> StartAsync(Uri? external, bool stats, int? descriptorLimit = null)
    {
        if (external is not null)
        {
            return new ServiceProcess(external, null);
        }
        var info = SelfStart.Info("serve");
        if (descriptorLimit is { } limit)
        {
            info.ArgumentList.Add("--guarded");
            var command = new List<string> { info.FileName };
            command.AddRange(info.ArgumentList);
            info = new ProcessStartInfo("bash") { UseShellExecute = false };
            info.ArgumentList.Add("-c");
            info.ArgumentList.Add($"ulimit -Sn {limit} && ulimit -Hn {limit} && exec \"$@\"");
            info.ArgumentList.Add("bash");
            foreach (var part in command)
            {
                info.ArgumentList.Add(part);
            }
        }
        info.RedirectStandardInput = true;
        info.RedirectStandardOutput = true;
        if (stats)
        {
            info.ArgumentList.Add("--stats");
        }
        var process = Process.Start(info)!;
        while (await process.StandardOutput.ReadLineAsync() is { } line)
        {
            if (line.StartsWith("ADDRESS ", StringComparison.Ordinal))
            {
                return new ServiceProcess(new Uri(line["ADDRESS ".Length..]), process);
            }
        }
        throw new InvalidOperationException("The service process ended before it told its address.");
    }

    public bool HasExited => process?.HasExited ?? false;

    /// <summary>Resident memory of the service process in MiB, when it is ours.</summary>
    public double? MemoryMiB
    {
        get
        {
            if (process is null)
            {
                return null;
            }
            process.Refresh();
            return process.WorkingSet64 / (1024.0 * 1024.0);
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (process is null)
        {
            return;
        }
        process.StandardInput.Close();
        if (!process.WaitForExit(5000))
        {
            process.Kill();
        }
        await Task.CompletedTask;
        process.Dispose();
    }
}
