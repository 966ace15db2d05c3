namespace DerbyNight.Game.platform;

/// <summary>One of the game's own promotions shown by the house ad networks.</summary>
/// <param name="title">Headline of the ad.</param>
/// <param name="pitch">One or two sentences under it.</param>
/// <param name="action">Caption of the button that opens the promoted screen.</param>
/// <param name="scene">Scene the button opens.</param>
/// <param name="choosesMatch">The button also chooses the match game, so the menu opens with it selected.</param>
public sealed record HouseAdPromotion(string title, string pitch, string action, string scene, bool choosesMatch = false)
{
    /// <summary>The modes the house ads promote, in the order they take turns.</summary>
    public static IReadOnlyList<HouseAdPromotion> all { get; } =
    [
        new("MATCH GAME", "Start from a fixed stake and ride it as far as it goes. Four difficulties, a leaderboard for each.", "PLAY A MATCH", "GameMainMenu", true),
        new("MULTIPLAYER TABLE", "Up to five players at one table, one shared race. Lay your chips in your seat colour.", "FIND A ROOM", "MultiplayerMainMenu"),
        new("LEADERBOARDS", "Six rankings with a flag beside every name. See who rules the track tonight.", "SEE THE RANKINGS", "ShowRanking"),
    ];
}
