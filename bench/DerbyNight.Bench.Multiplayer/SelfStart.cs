using System.Diagnostics;

namespace DerbyNight.Bench.Multiplayer;

/// <summary>Starts this bench again as another process with a command of its own.</summary>
internal static class SelfStart
{
    public static ProcessStartInfo Info(string command)
    {
        var self = Environment.ProcessPath!;
        var info = new ProcessStartInfo(self) { UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(self) == "dotnet")
        {
            info.ArgumentList.Add(typeof(SelfStart).Assembly.Location);
        }
        info.ArgumentList.Add(command);
        return info;
    }
}
