namespace DerbyNight.Engine.Automation;

/// <summary>An automated action that could not be carried out (no such object, nothing to click, the game quit).</summary>
public class AutomationException : Exception
{
    public AutomationException(string message)
        : base(message)
    {
    }
}
