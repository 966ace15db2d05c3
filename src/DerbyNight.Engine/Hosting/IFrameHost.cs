namespace DerbyNight.Engine.Hosting;

/// <summary>
/// Something that runs a runtime's frames one at a time: the headless host with its simulated clock, or a
/// window. Drivers and scripts step a game through it without knowing which.
/// </summary>
public interface IFrameHost
{
    Runtime Runtime { get; }

    /// <summary>True when frames are simulated (no window): game time runs as fast as the machine allows.</summary>
    bool IsSimulated { get; }

    /// <summary>True once the game asked to quit or the window was closed; no further frames run.</summary>
    bool IsClosing { get; }

    /// <summary>Runs one frame. Returns false (and runs nothing) when the host is closing.</summary>
    bool RunFrame();
}
