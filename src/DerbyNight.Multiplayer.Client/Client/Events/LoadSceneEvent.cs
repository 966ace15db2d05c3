namespace DerbyNight.Multiplayer.Client.Events;

/// <summary>The room's scene is to be loaded; dispatch is paused until <see cref="MultiplayerClient.NotifySceneLoaded"/>.</summary>
public sealed record LoadSceneEvent(string Scene) : MultiplayerEvent;
