namespace DerbyNight.Game.platform;

/// <summary>One full-screen or rewarded ad of the alternative network, with its events (main thread).</summary>
public interface IAlternativeAd
{
    event Action? Loaded;

    /// <summary>Loading failed; the text is the network's message.</summary>
    event Action<string>? LoadFailed;

    event Action? Shown;

    event Action? Closed;

    event Action? Clicked;

    /// <summary>A rewarded ad's video was watched to its end.</summary>
    event Action? VideoCompleted;

    bool IsLoaded { get; }

    void LoadFullScreen();

    void LoadRewarded();

    void Show();
}
