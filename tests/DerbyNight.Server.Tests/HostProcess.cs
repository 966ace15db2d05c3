using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;

namespace DerbyNight.Server.Tests;

/// <summary>
/// The dedicated host in a child process, started through the shell with lowered descriptor limits,
/// on a free loopback port, with a score database of its own.
/// </summary>
internal sealed partial class HostProcess : IAsyncDisposable
{
    private readonly Process process;
    private readonly StringBuilder output = new();
    private readonly DirectoryInfo folder;

    private HostProcess(Process process, DirectoryInfo folder)
    {
        this.process = process;
        this.folder = folder;
    }

    public Uri Address { get; private set; } = null!;

    public bool HasExited => process.HasExited;

    public int? ExitCode => process.HasExited ? process.ExitCode : null;

    public string Output
    {
        get
        {
            lock (output)
            {
                return output.ToString();
            }
        }
    }

    public static async Task<HostProcess> StartAsync(int softLimit, int hardLimit, IReadOnlyDictionary<string, string> environment)
    {
        var folder = Directory.CreateTempSubdirectory("derbynight-host-");
        var host = Path.Combine(AppContext.BaseDirectory, "DerbyNight.Server.dll");
        var start = new ProcessStartInfo("bash")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        start.ArgumentList.Add("-c");
        start.ArgumentList.Add($"ulimit -Sn {softLimit} && ulimit -Hn {hardLimit} && exec dotnet \"$0\" --urls http://127.0.0.1:0 --db \"sqlite:$1\"");
        start.ArgumentList.Add(host);
        start.ArgumentList.Add(Path.Combine(folder.FullName, "scores.db"));
        start.Environment["Logging__LogLevel__Default"] = "Information";
        start.Environment["Logging__LogLevel__Microsoft.AspNetCore"] = "Warning";
        foreach (var (key, value) in environment)
        {
            start.Environment[key] = value;
        }

        var child = new HostProcess(Process.Start(start)!, folder);
        child.process.OutputDataReceived += (_, e) => child.Append(e.Data);
        child.process.ErrorDataReceived += (_, e) => child.Append(e.Data);
        child.process.BeginOutputReadLine();
        child.process.BeginErrorReadLine();

        var deadline = DateTime.UtcNow.AddMinutes(1);
        while (DateTime.UtcNow < deadline && !child.HasExited)
        {
            var match = ListeningLine().Match(child.Output);
            if (match.Success)
            {
                child.Address = new Uri(match.Groups[1].Value.TrimEnd('/') + "/");
                return child;
            }

            await Task.Delay(50);
        }

        var text = child.Output;
        await child.DisposeAsync();
        throw new InvalidOperationException("The host did not start:\n" + text);
    }

    public async ValueTask DisposeAsync()
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
        }

        process.Dispose();
        try
        {
            folder.Delete(recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private void Append(string? line)
    {
        if (line is null)
        {
            return;
        }

        lock (output)
        {
            output.AppendLine(line);
        }
    }

    [GeneratedRegex(@"Now listening on: (http://127\.0\.0\.1:\d+)")]
    private static partial Regex ListeningLine();
}
