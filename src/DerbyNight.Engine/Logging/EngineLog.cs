namespace DerbyNight.Engine.Logging;

/// <summary>Severity of an engine log line.</summary>
public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>
/// The engine's plain and error logs. Lines go to every attached sink; with no sink attached they are
/// written to standard error (errors) or standard output (the rest).
/// </summary>
public sealed class EngineLog
{
    private readonly List<Action<LogLevel, string>> sinks = new();
    private readonly object gate = new();

    /// <summary>When false (the default for headless runs), plain lines go only to attached sinks.</summary>
    public bool EchoToConsole { get; set; } = true;

    public void AddSink(Action<LogLevel, string> sink)
    {
        lock (gate)
        {
            sinks.Add(sink);
        }
    }

    public void RemoveSink(Action<LogLevel, string> sink)
    {
        lock (gate)
        {
            sinks.Remove(sink);
        }
    }

    public void Info(string line) => Write(LogLevel.Info, line);

    public void Warning(string line) => Write(LogLevel.Warning, line);

    public void Error(string line) => Write(LogLevel.Error, line);

    public void Write(LogLevel level, string line)
    {
        Action<LogLevel, string>[] current;
        lock (gate)
        {
            current = sinks.ToArray();
        }

        foreach (var sink in current)
        {
            sink(level, line);
        }

        if (EchoToConsole)
        {
            if (level == LogLevel.Error)
            {
                Console.Error.WriteLine(line);
            }
            else
            {
                Console.Out.WriteLine(line);
            }
        }
    }
}
