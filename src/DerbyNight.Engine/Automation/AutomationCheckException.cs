namespace DerbyNight.Engine.Automation;

/// <summary>A check that did not hold: what it expected and what it found.</summary>
public sealed class AutomationCheckException : AutomationException
{
    public AutomationCheckException(string check, string expected, string found)
        : base($"{check}: expected {expected}, found {found}")
    {
        Check = check;
        Expected = expected;
        Found = found;
    }

    public string Check { get; }

    public string Expected { get; }

    public string Found { get; }
}
