namespace DerbyNight.Engine.Hosting;

/// <summary>Settings of a <see cref="HeadlessHost"/>.</summary>
public sealed class HeadlessHostOptions
{
    /// <summary>Simulated seconds per frame.</summary>
    public double FrameStep { get; init; } = 1.0 / 60.0;

    /// <summary>
    /// Simulated seconds a frame loop may run on while an HTTP request is in flight before it waits in real
    /// time for the reply. Zero holds game time still until replies arrive; a larger value lets games
    /// animate over the wait, as they would on a real network.
    /// </summary>
    public double RequestLead { get; init; } = 0.1;

    /// <summary>
    /// Game time never runs ahead of real time: each frame waits until real time has caught up with it. For a
    /// headless game that plays against services answering in real time (a shared table, the lobby's census),
    /// whose time limits count game time.
    /// </summary>
    public bool RealTimePace { get; init; }

    /// <summary>Longest real-time wait for one reply; after it the host lets game time run on (the request's own timeout ends it).</summary>
    public TimeSpan RequestWaitLimit { get; init; } = TimeSpan.FromSeconds(10);
}
