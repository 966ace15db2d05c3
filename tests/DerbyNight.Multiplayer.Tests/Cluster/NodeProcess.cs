using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Reflection;

namespace DerbyNight.Multiplayer.Tests.Cluster;

/// <summary>A node of a cluster: the dedicated host in a process of its own, on a free loopback port.</summary>
internal sealed class NodeProcess : IAsyncDisposable
{
    private readonly Process process;
    private readonly string folder;

    private NodeProcess(Process process, Uri address, string folder)
    {
        this.process = process;
        Address = address;
        this.folder = folder;
    }

    public Uri Address { get; }

    /// <summary>
    /// Starts a node of the cluster named by <paramref name="keyPrefix"/> and waits until it serves; it reaches
    /// the test Redis at <paramref name="redis"/> when given (a relay in front of it), with a lease of
    /// <paramref name="leaseSeconds"/> when given.
    /// </summary>
    public static async Task<NodeProcess> StartAsync(string keyPrefix, string? redis = null, double? leaseSeconds = null)
    {
        Assert.True(TestRedis.Available, $"{TestRedis.Variable} must name the test Redis (scripts/ci/redis.sh).");
        var host = typeof(NodeProcess).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "NodeHost").Value!;
        var port = FreePort();
        var address = new Uri($"http://127.0.0.1:{port}/");
        var folder = Path.Combine(Path.GetTempPath(), "derbynight-node-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in new[]
        {
            host, "--urls", address.AbsoluteUri.TrimEnd('/'), "--db", "sqlite:" + Path.Combine(folder, "scores.db"),
            "--Multiplayer:Cluster:Redis", redis ?? TestRedis.Configuration!, "--Multiplayer:Cluster:NodeAddress", address.AbsoluteUri,
            "--Multiplayer:Cluster:KeyPrefix", keyPrefix, "--Multiplayer:RoomListIntervalMs", "20",
            "--Multiplayer:Cluster:LeaseSeconds", (leaseSeconds ?? 6).ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--Logging:LogLevel:Default", "Warning",
        })
        {
            info.ArgumentList.Add(arg);
        }
        var process = Process.Start(info)!;
        var output = new System.Collections.Concurrent.ConcurrentQueue<string>();
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) { output.Enqueue(e.Data); } };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) { output.Enqueue(e.Data); } };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var node = new NodeProcess(process, address, folder);
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        while (true)
        {
            if (process.HasExited)
            {
                throw new InvalidOperationException($"The node ended with {process.ExitCode}: {string.Join('\n', output)}");
            }
            try
            {
                if ((await http.GetAsync(new Uri(address, "multiplayer"))).IsSuccessStatusCode)
                {
                    return node;
                }
            }
            catch (HttpRequestException)
            {
            }
            catch (TaskCanceledException)
            {
            }
            if (DateTime.UtcNow > deadline)
            {
                await node.DisposeAsync();
                throw new TimeoutException($"The node at {address} did not start: {string.Join('\n', output)}");
            }
            await Task.Delay(100);
        }
    }

    /// <summary>Asks the host to shut down, as a service manager does, and waits until it has.</summary>
    public async Task StopAsync()
    {
        // Process.Kill would end the host without a shutdown, so the signal is sent through the
        // Unix kill command.
        using (var signal = Process.Start("kill", ["-TERM", process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
        {
            await signal.WaitForExitAsync();
        }
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        // Throws when the host has not ended within 30 s.
        await process.WaitForExitAsync(timeout.Token);
    }

    /// <summary>Ends the process at once, as a crash would: it clears nothing.</summary>
    public void Kill()
    {
        // The check lets DisposeAsync call this after StopAsync or an earlier Kill.
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit(10_000);
        }
    }

    public ValueTask DisposeAsync()
    {
        // The process goes first, since it may hold the database file open. A folder that still
        // cannot be deleted does not fail the test.
        Kill();
        process.Dispose();
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
        return ValueTask.CompletedTask;
    }

    private static int FreePort()
    {
        // Port 0 lets the system choose a free port. The listener is released on return, so that
        // the host can bind it.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
