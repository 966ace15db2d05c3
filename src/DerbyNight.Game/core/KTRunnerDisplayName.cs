namespace DerbyNight.Game.core;

/// <summary>
/// The name a runner is shown by: its name without the family's code in front ("H_Gibson" shows as
/// "Gibson", "HU_B_Ultimus" as "Ultimus"). Only what the player reads changes: the runner's object
/// name, its win counter's key and everything stored keep the full name.
/// </summary>
public static class KTRunnerDisplayName
{
    public static string of(string runnerName)
    {
        int cut = runnerName.LastIndexOf('_');
        return cut >= 0 && cut < runnerName.Length - 1 ? runnerName[(cut + 1)..] : runnerName;
    }
}
