namespace DerbyNight.Engine.Automation;

/// <summary>The verbs of an automation script.</summary>
public enum ScriptCommandKind
{
    Wait,
    WaitFor,
    Hold,
    Speed,
    Click,
    Tap,
    Type,
    Select,
    Toggle,
    Key,
    Pref,
    LoadScene,
    ExpectScene,
    ExpectText,
    ExpectShown,
    ExpectHidden,
    Print,
    PrintRect,
    Screenshot,
}
