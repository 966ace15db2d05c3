using DerbyNight.Engine.Scenes;

namespace DerbyNight.Game.online;

/// <summary>The reply line a leaderboard row was made from, exactly as received (its columns show it readably).</summary>
public sealed class KTRankingRowLine : Component
{
    public string line = string.Empty;
}
