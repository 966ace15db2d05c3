using System.Runtime.InteropServices;

namespace DerbyNight.ServiceHosting;

/// <summary>
/// The process's limit on open file descriptors, which every socket counts against. A host raises the
/// soft limit to the hard one at start, and keeps its connection ceiling below it with room to spare.
/// </summary>
public static class DescriptorLimit
{
    private const int RlimitNofileLinux = 7;
    private const int RlimitNofileMac = 8;
    // Above this macOS refuses a soft limit whatever the hard one says.
    private const ulong MacOpenMax = 10240;
    private static readonly object Gate = new();
    private static bool raised;

    /// <summary>The soft limit now; null where the platform has none to read (Windows).</summary>
    public static long? Current => TryGet(out var soft, out _) ? (long)Math.Min(soft, long.MaxValue) : null;

    /// <summary>
    /// Raises the soft limit to the hard one, once per process. Returns the limits before and after;
    /// null where there is nothing to raise.
    /// </summary>
    public static (long Before, long After)? RaiseSoftToHard()
    {
        lock (Gate)
        {
            if (!TryGet(out var soft, out var hard))
            {
                return null;
            }

            if (!raised && soft < hard)
            {
                raised = true;
                var target = OperatingSystem.IsMacOS() ? Math.Min(hard, MacOpenMax) : hard;
                if (target > soft)
                {
                    var wanted = new RLimit { Current = target, Maximum = hard };
                    _ = setrlimit(Resource, ref wanted);
                }
            }

            var before = (long)Math.Min(soft, long.MaxValue);
            return TryGet(out var now, out _) ? (before, (long)Math.Min(now, long.MaxValue)) : (before, before);
        }
    }

    /// <summary>
    /// Connections a process with this descriptor limit may keep: the limit less an eighth of it (at
    /// least 384) for the runtime (which holds every loaded assembly open, about 250 descriptors for a
    /// host of both services), the database, logs and the sockets of its own outgoing calls.
    /// </summary>
    public static int CeilingFor(long descriptorLimit)
    {
        var reserve = Math.Max(384, descriptorLimit / 8);
        return (int)Math.Clamp(descriptorLimit - reserve, 16, int.MaxValue);
    }

    private static int Resource => OperatingSystem.IsMacOS() ? RlimitNofileMac : RlimitNofileLinux;

    private static bool TryGet(out ulong soft, out ulong hard)
    {
        soft = hard = 0;
        if (!(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS()))
        {
            return false;
        }

        try
        {
            if (getrlimit(Resource, out var limit) != 0)
            {
                return false;
            }

            soft = limit.Current;
            hard = limit.Maximum;
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct RLimit
    {
        public ulong Current;
        public ulong Maximum;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int getrlimit(int resource, out RLimit limit);

    [DllImport("libc", SetLastError = true)]
    private static extern int setrlimit(int resource, ref RLimit limit);
}
