using System.Globalization;
using DerbyNight.Engine.Input;

namespace DerbyNight.Engine.Automation;

/// <summary>
/// Runs a parsed script through an <see cref="AutomationDriver"/>, one command after the other. The run stops at
/// the first failed check or action and writes where and why; a script whose every line ran passes.
/// </summary>
public sealed class ScriptRunner
{
    private readonly AutomationDriver driver;
    private readonly TextWriter output;

    /// <summary>
    /// Without a writer of its own, the runner reports to the driver's output.
    /// </summary>
    public ScriptRunner(AutomationDriver driver, TextWriter? output = null)
    {
        this.driver = driver;
        this.output = output ?? driver.Output;
    }

    public ScriptResult Run(AutomationScript script)
    {
        // Nothing is executed if even one line is bad. Errors[0] exists, since an invalid script
        // has at least one error, and exit code 2 replaces the 1 a failed result gets by default.
        if (!script.IsValid)
        {
            foreach (var error in script.Errors)
            {
                output.WriteLine($"{script.Name}:{error.Line}: {error.Message}");
            }

            return new ScriptResult(false, 0, 0, script.Errors[0].Line, $"{script.Errors.Count} line(s) cannot be read") { ExitCode = 2 };
        }

        int run = 0;
        int checks = 0;
        // Faults recorded before the run are not held against the script. The count needs no
        // update in the loop, because the first rise ends the run.
        int faultsSeen = driver.Runtime.ComponentFaults.Count;
        foreach (var command in script.Commands)
        {
            try
            {
                Execute(command);
            }
            catch (AutomationException ex)
            {
                // Only AutomationException becomes a failed result; other exceptions leave Run and
                // reach the caller.
                output.WriteLine($"{script.Name}:{command.Line}: FAILED {ex.Message}");
                output.WriteLine($"    at: {command.Source}");
                return new ScriptResult(false, run, checks, command.Line, ex.Message);
            }

            // The game goes on after a component throws, but a scripted run must not pass over it.
            var faults = driver.Runtime.ComponentFaults;
            if (faults.Count > faultsSeen)
            {
                // The old count is also the index of the first new fault: with 2 before and 4 now,
                // the message says 2 exceptions and shows faults[2].
                var message = $"{faults.Count - faultsSeen} component exception(s): {faults[faultsSeen]}";
                output.WriteLine($"{script.Name}:{command.Line}: FAILED {message}");
                output.WriteLine($"    at: {command.Source}");
                return new ScriptResult(false, run, checks, command.Line, message);
            }

            // Counted only after both failure tests, so a script that fails at its third command
            // reports 2 commands run.
            run++;
            if (IsCheck(command.Kind))
            {
                checks++;
            }
        }

        output.WriteLine($"{script.Name}: passed ({run} command(s), {checks} check(s))");
        return new ScriptResult(true, run, checks, null, null);
    }

    private static bool IsCheck(ScriptCommandKind kind) =>
        kind is ScriptCommandKind.ExpectScene or ScriptCommandKind.ExpectText or ScriptCommandKind.ExpectShown or ScriptCommandKind.ExpectHidden;

    private void Execute(ScriptCommand command)
    {
        var a = command.Arguments;
        switch (command.Kind)
        {
            case ScriptCommandKind.Wait:
                driver.Wait(double.Parse(a[0], NumberStyles.Float, CultureInfo.InvariantCulture));
                break;
            case ScriptCommandKind.WaitFor:
                driver.WaitFor(a[0], double.Parse(a[1], NumberStyles.Float, CultureInfo.InvariantCulture), a.Count > 2 ? a[2] : null);
                break;
            case ScriptCommandKind.Hold:
                driver.Hold(double.Parse(a[0], NumberStyles.Float, CultureInfo.InvariantCulture));
                break;
            case ScriptCommandKind.Speed:
                driver.SetSpeed(int.Parse(a[0], CultureInfo.InvariantCulture));
                break;
            case ScriptCommandKind.Click:
                driver.Click(a[0]);
                break;
            case ScriptCommandKind.Tap:
                driver.Tap(a[0], a.Count == 3 ? new System.Numerics.Vector2(float.Parse(a[1], CultureInfo.InvariantCulture), float.Parse(a[2], CultureInfo.InvariantCulture)) : default);
                break;
            case ScriptCommandKind.Type:
                driver.Type(a[0], a[1]);
                break;
            case ScriptCommandKind.Select:
                driver.Select(a[0], int.Parse(a[1], CultureInfo.InvariantCulture));
                break;
            case ScriptCommandKind.Toggle:
                driver.SetToggle(a[0], a[1] == "on");
                break;
            case ScriptCommandKind.Key:
                driver.PressKey(Enum.Parse<Key>(a[0]));
                break;
            case ScriptCommandKind.Pref:
                SetPreference(a[0], a[1], a[2]);
                break;
            case ScriptCommandKind.LoadScene:
                driver.LoadScene(a[0]);
                break;
            case ScriptCommandKind.ExpectScene:
                driver.ExpectScene(a[0]);
                break;
            case ScriptCommandKind.ExpectText:
                driver.ExpectText(a[0], a[1]);
                break;
            case ScriptCommandKind.ExpectShown:
                driver.ExpectShown(a[0]);
                break;
            case ScriptCommandKind.ExpectHidden:
                driver.ExpectHidden(a[0]);
                break;
            case ScriptCommandKind.Print:
                driver.Print(a[0]);
                break;
            case ScriptCommandKind.PrintRect:
                driver.PrintRect(a[0]);
                break;
            case ScriptCommandKind.Screenshot:
                driver.Screenshot(a[0]);
                break;
            default:
                throw new AutomationException($"unsupported command {command.Kind}");
        }
    }

    /// <summary>
    /// The type word decides whether the driver is given an int, a double or a string. "text" has
    /// no case of its own and takes the default branch, which passes the value unchanged.
    /// </summary>
    private void SetPreference(string key, string type, string value)
    {
        switch (type)
        {
            case "int":
                driver.SetPreference(key, int.Parse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture));
                break;
            case "float":
                driver.SetPreference(key, double.Parse(value, NumberStyles.Float, CultureInfo.InvariantCulture));
                break;
            default:
                driver.SetPreference(key, value);
                break;
        }
    }
}
