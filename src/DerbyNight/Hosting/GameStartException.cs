namespace DerbyNight.Hosting;

/// <summary>The game cannot start as asked (an unknown scene, say); the message tells the player what to change.</summary>
public sealed class GameStartException : Exception
{
    public GameStartException(string message)
        : base(message)
    {
    }
}
