namespace DerbyNight.Multiplayer.Client.Events;

/// <summary>The room's scene is to be loaded; dispatch is paused until <see cref="MultiplayerClient.NotifySceneLoaded"/>.</summary>
/// <param name="Actor">Who loaded it: the master's actor number, or 0 for the scene the room was in when this client joined.</param>
public sealed record LoadSceneEvent(string Scene, int Actor = 0) : MultiplayerEvent;
