using DerbyNight.Game.core;

namespace DerbyNight.Game.multiplayer.lobby;

/// <summary>One census region: the service's region code and the lobby objects that show its result.</summary>
public sealed record KTRegionRow(KTRegionList region, string serviceRegion, string pingLabel, string roomsLabel, string button, string caption);
