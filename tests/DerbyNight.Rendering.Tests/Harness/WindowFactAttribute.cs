namespace DerbyNight.Rendering.Tests.Harness;

/// <summary>
/// A test that needs a window: skipped, with the reason in the results, where no display can be had
/// (no DISPLAY and no Xvfb); under CI (CI=true) it runs and fails instead. With <see cref="PrivateDisplay"/>
/// it needs the private 1920×1080 server, and is skipped on a desktop's own display.
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        Skip = WindowSkip.Reason(false);
    }

    /// <summary>The test checks sizes of the private server's screen.</summary>
    public bool PrivateDisplay
    {
        get => false;
        init => Skip = WindowSkip.Reason(value);
    }
}

/// <summary>A table of cases that need a window; skipped as <see cref="WindowFactAttribute"/> says.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        Skip = WindowSkip.Reason(false);
    }
}

internal static class WindowSkip
{
    public static string? Reason(bool privateDisplay)
    {
        if (privateDisplay && !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return "runs on the private 1920x1080 display only (DISPLAY is set)";
        }

        return DisplayFixture.RequiredByCi ? null : DisplayFixture.MissingDisplay;
    }
}
