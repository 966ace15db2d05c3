namespace DerbyNight.Server.Tests;

/// <summary>A program that hosts the online services.</summary>
public enum ServiceProgram
{
    /// <summary>The dedicated host of both services.</summary>
    DedicatedHost,

    /// <summary>The game, with its embedded services on loopback.</summary>
    Game,
}
