namespace DerbyNight.Engine.Automation;

/// <summary>How a script run ended.</summary>
public sealed record ScriptResult(bool Passed, int CommandsRun, int ChecksPassed, int? FailedLine, string? Message)
{
    /// <summary>The process exit code for this result: 0 passed, 1 a check or action failed, 2 the script could not be read.</summary>
    public int ExitCode { get; init; } = Passed ? 0 : 1;
}
