namespace DerbyNight.Engine.Automation;

/// <summary>A parsed script: its commands in order, or the errors that keep it from running.</summary>
public sealed class AutomationScript
{
    public AutomationScript(string name, IReadOnlyList<ScriptCommand> commands, IReadOnlyList<ScriptParseError> errors)
    {
        Name = name;
        Commands = commands;
        Errors = errors;
    }

    /// <summary>The file name (or another label) used in messages.</summary>
    public string Name { get; }

    public IReadOnlyList<ScriptCommand> Commands { get; }

    public IReadOnlyList<ScriptParseError> Errors { get; }

    public bool IsValid => Errors.Count == 0;
}
