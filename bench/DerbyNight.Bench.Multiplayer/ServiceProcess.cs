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

    public static async Task<int> ServeAsync()
    {
        await using var server = await EmbeddedMultiplayerServer.StartAsync(new MultiplayerOptions());
        Console.WriteLine("ADDRESS " + server.BaseAddress);
        // Serve until the parent closes our input.
        await Console.In.ReadToEndAsync();
        return 0;
    }

    public static async Task<ServiceProcess> StartAsync(Uri? external)
    {
        if (external is not null)
        {
            return new ServiceProcess(external, null);
        }
        var self = Environment.ProcessPath!;
        var info = new ProcessStartInfo(self) { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(self) == "dotnet")
        {
            info.ArgumentList.Add(typeof(ServiceProcess).Assembly.Location);
        }
        info.ArgumentList.Add("serve");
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
