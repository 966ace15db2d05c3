using Microsoft.Extensions.Configuration;

namespace DerbyNight.ServiceHosting;

/// <summary>
/// How many TCP connections a host keeps open. Both limits are checked the moment a connection is
/// accepted, before any request is read, so a flood of idle sockets costs one descriptor for an instant.
/// A connection that has sent no whole request yet (for the multiplayer service: no hello) is the first
/// to go: it is closed after <see cref="FirstRequestGraceMs"/>, or sooner when the process is at its
/// ceiling and a new connection arrives (the oldest of the address holding the most such connections).
/// </summary>
public sealed class ConnectionLimits
{
    /// <summary>Open connections of the whole process; 0 takes the descriptor limit less a reserve for files and the runtime.</summary>
    public int MaxConnections { get; set; }

    /// <summary>Open connections one address (an IPv6 /64) may hold, and never more than a sixteenth of the ceiling; 0 for no such limit.</summary>
    public int MaxConnectionsPerAddress { get; set; } = 256;

    /// <summary>How long a new connection may take to send its first whole request (or hello) before it is closed; 0: no such limit.</summary>
    public int FirstRequestGraceMs { get; set; } = 5_000;

    /// <summary>Reads "MaxConnections", "MaxConnectionsPerAddress" and "FirstRequestGraceMs" of a configuration section.</summary>
    public static ConnectionLimits FromConfiguration(IConfiguration section)
    {
        ArgumentNullException.ThrowIfNull(section);
        var limits = new ConnectionLimits();
        section.Bind(limits);
        limits.Validate();
        return limits;
    }

    public void Validate()
    {
        if (MaxConnections < 0 || MaxConnectionsPerAddress < 0 || FirstRequestGraceMs < 0)
        {
            throw new ArgumentException(
                $"Connection limits are 0 (automatic or off) or more, got MaxConnections={MaxConnections}, " +
                $"MaxConnectionsPerAddress={MaxConnectionsPerAddress}, FirstRequestGraceMs={FirstRequestGraceMs}.");
        }
    }
}
