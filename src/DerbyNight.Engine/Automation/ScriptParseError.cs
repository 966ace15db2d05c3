namespace DerbyNight.Engine.Automation;

/// <summary>A line of a script that cannot be run, with the reason.</summary>
public sealed record ScriptParseError(int Line, string Message)
{
    public override string ToString() => $"line {Line}: {Message}";
}
