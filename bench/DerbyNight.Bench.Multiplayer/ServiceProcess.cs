using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using DerbyNight.Multiplayer.Server;
using DerbyNight.Multiplayer.Server.Cluster;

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

    /// <summary>
    /// Serves until the parent closes our input; <paramref name="guarded"/> keeps the per-address cap of a real host.
    /// With --redis the service is a node of a cluster on --port.
    /// </summary>
    public static async Task<int> ServeAsync(BenchSettings settings, bool guarded)
    {
        using var log = ProcessStats.StartIf(settings.Stats, settings.Redis is null ? "service" : "node " + settings.Port);
        var options = new MultiplayerOptions();
        if (!guarded)
        {
            // The swarm's thousands of clients all connect from loopback.
            options.Connections.MaxConnectionsPerAddress = 0;
        }
        if (settings.Redis is not null)
        {
            options.Cluster = new ClusterOptions
            {
                Redis = settings.Redis,
                NodeAddress = new Uri($"http://127.0.0.1:{settings.Port}/"),
                KeyPrefix = settings.KeyPrefix ?? "derbynight-bench:",
            };
        }
        await using var server = await EmbeddedMultiplayerServer.StartAsync(options, settings.Port);
        Console.WriteLine("ADDRESS " + server.BaseAddress);
        // Serve until the parent closes our input.
        await Console.In.ReadToEndAsync();
        return 0;
    }

    /// <summary>A node of a cluster on a free loopback port, sharing its rooms through the given Redis.</summary>
    public static Task<ServiceProcess> StartNodeAsync(string redis, string keyPrefix, bool stats)
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return StartAsync(null, stats, serveArgs: ["--redis", redis, "--key-prefix", keyPrefix, "--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
    }

    /// <summary>
    /// The service in a child process; with <paramref name="descriptorLimit"/> it runs guarded, as a real host,
    /// under that limit on open descriptors (set by the shell before the runtime starts).
    /// </summary>
    public static async Task<ServiceProcess> StartAsync(Uri? external, bool stats, int? descriptorLimit = null, string[]? serveArgs = null)
    {
        if (external is not null)
        {
            return new ServiceProcess(external, null);
        }
        var info = SelfStart.Info("serve");
        foreach (var arg in serveArgs ?? [])
        {
            info.ArgumentList.Add(arg);
        }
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

    /// <summary>The service's process id, when it is ours.</summary>
    public int? ProcessId => process?.Id;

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
