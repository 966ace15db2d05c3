namespace DerbyNight.Engine.Automation;

/// <summary>One parsed line of a script: its verb, its arguments as written (quotes removed) and where it stands.</summary>
public sealed record ScriptCommand(int Line, ScriptCommandKind Kind, IReadOnlyList<string> Arguments, string Source)
{
    /// <summary>The line as written, for messages.</summary>
    public override string ToString() => Source;
}
