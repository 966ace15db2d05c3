using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;

namespace DerbyNight.Server.Tests;

/// <summary>
/// A program that hosts the services — the dedicated host, or the game with its embedded services —
/// in a child process started through the shell with lowered descriptor limits, on free loopback
/// ports, with its data in a folder of its own.
/// </summary>
internal sealed partial class HostProcess : IAsyncDisposable
{
    private readonly System.Diagnostics.Process process;
    /// <summary>
    /// Written by the stdout and stderr callbacks while the polling loop reads it, so access goes
    /// through a lock on this object.
    /// </summary>
    private readonly StringBuilder output = new();
    private readonly DirectoryInfo folder;

    private HostProcess(System.Diagnostics.Process process, DirectoryInfo folder)
    {
        this.process = process;
        this.folder = folder;
    }

    /// <summary>The score server's base address.</summary>
    public Uri ScoreServer { get; private set; } = null!;

    /// <summary>The multiplayer service's base address.</summary>
    public Uri Multiplayer { get; private set; } = null!;

    public bool HasExited => process.HasExited;

    /// <summary>The dedicated host's SQLite file.</summary>
    public string DatabasePath => Path.Combine(folder.FullName, "scores.db");

    /// <summary>Ends the process at once (SIGKILL), the way a crash or the OOM killer would, and keeps its folder.</summary>
    public async Task KillAsync()
    {
        process.Kill(entireProcessTree: true);
        await process.WaitForExitAsync();
    }

    /// <summary>
    /// Null while the child runs, because Process.ExitCode throws until the process has exited.
    /// </summary>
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

    public static async Task<HostProcess> StartAsync(ServiceProgram program, int softLimit, int hardLimit, IReadOnlyDictionary<string, string> environment)
    {
        var folder = Directory.CreateTempSubdirectory("derbynight-host-");
        var start = new ProcessStartInfo("bash")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        start.ArgumentList.Add("-c");
        // The soft limit drops first, since a hard limit below the current soft one is refused;
        // softLimit must therefore not exceed hardLimit. With exec, dotnet replaces the shell and
        // keeps its process id, so Kill and ExitCode act on the host itself.
        start.ArgumentList.Add($"ulimit -Sn {softLimit} && ulimit -Hn {hardLimit} && exec dotnet \"$@\"");
        // Fills $0 of the -c script; only the arguments after it reach dotnet through "$@".
        start.ArgumentList.Add("bash");
        if (program == ServiceProgram.DedicatedHost)
        {
            start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "DerbyNight.Server.dll"));
            start.ArgumentList.Add("--urls");
            // Port 0 lets the system pick a free port, so the real one has to be read from the
            // log.
            start.ArgumentList.Add("http://127.0.0.1:0");
            start.ArgumentList.Add("--db");
            start.ArgumentList.Add("sqlite:" + Path.Combine(folder.FullName, "scores.db"));
            // The "Now listening on" line is logged at Information; a higher default level would
            // hide it and startup would time out.
            start.Environment["Logging__LogLevel__Default"] = "Information";
            start.Environment["Logging__LogLevel__Microsoft.AspNetCore"] = "Warning";
        }
        else
        {
            // Headless, with no end: the game keeps its frame loop and its embedded services running.
            start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "DerbyNight.dll"));
            start.ArgumentList.Add("--headless");
            start.ArgumentList.Add("--prefs");
            start.ArgumentList.Add(Path.Combine(folder.FullName, "prefs"));
            start.Environment["XDG_CONFIG_HOME"] = Path.Combine(folder.FullName, "config");
            start.Environment["XDG_DATA_HOME"] = Path.Combine(folder.FullName, "data");
            start.Environment.Remove("DERBYNIGHT_SCORE_SERVER");
            start.Environment.Remove("DERBYNIGHT_MULTIPLAYER");
        }

        // Applied last, so the caller's values override the settings above.
        foreach (var (key, value) in environment)
        {
            start.Environment[key] = value;
        }

        var child = new HostProcess(System.Diagnostics.Process.Start(start)!, folder);
        // Both streams are drained throughout the child's life; a full pipe would block its
        // writes.
        child.process.OutputDataReceived += (_, e) => child.Append(e.Data);
        child.process.ErrorDataReceived += (_, e) => child.Append(e.Data);
        child.process.BeginOutputReadLine();
        child.process.BeginErrorReadLine();

        var deadline = DateTime.UtcNow.AddMinutes(1);
        while (DateTime.UtcNow < deadline && !child.HasExited)
        {
            if (child.TryReadAddresses(program))
            {
                return child;
            }

            await Task.Delay(50);
        }

        // Taken before disposal so the exception can show what the child printed.
        var text = child.Output;
        await child.DisposeAsync();
        throw new InvalidOperationException("The host did not start:\n" + text);
    }

    private bool TryReadAddresses(ServiceProgram program)
    {
        var text = Output;
        if (program == ServiceProgram.DedicatedHost)
        {
            var match = ListeningLine().Match(text);
            if (match.Success)
            {
                ScoreServer = Multiplayer = new Uri(match.Groups[1].Value.TrimEnd('/') + "/");
            }

            return match.Success;
        }

        var score = GameScoreLine().Match(text);
        var multiplayer = GameMultiplayerLine().Match(text);
        // The two lines may arrive in different polls, so neither address is set until both are
        // present.
        if (score.Success && multiplayer.Success)
        {
            ScoreServer = new Uri(score.Groups[1].Value);
            Multiplayer = new Uri(multiplayer.Groups[1].Value);
        }

        return score.Success && multiplayer.Success;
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
        // A null line marks the end of a stream, not an empty line.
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

    [GeneratedRegex(@"score server: (http://127\.0\.0\.1:\d+/)")]
    private static partial Regex GameScoreLine();

    [GeneratedRegex(@"multiplayer service: (http://127\.0\.0\.1:\d+/)")]
    private static partial Regex GameMultiplayerLine();
}
