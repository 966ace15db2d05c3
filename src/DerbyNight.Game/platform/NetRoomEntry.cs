namespace DerbyNight.Game.platform;

/// <summary>One room of the lobby's list.</summary>
public sealed record NetRoomEntry(string Name, int PlayerCount, int MaxPlayers);
