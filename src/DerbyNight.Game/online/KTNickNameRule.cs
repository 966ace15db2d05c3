namespace DerbyNight.Game.online;

/// <summary>The nickname rules applied before the score server is asked.</summary>
public static class KTNickNameRule
{
    /// <summary>How many colons the save action removes; a text with more keeps the rest.</summary>
    public const int colonsRemoved = 12;

    /// <summary>
    /// Removes the first ":" twelve times over. Returns the cleaned text and the position found by the
    /// last of the twelve searches (-1 when it found none).
    /// </summary>
    public static (string cleaned, int lastIndex) removeColons(string text)
    {
        int index = -1;
        for (int i = 0; i < colonsRemoved; i++)
        {
            index = text.IndexOf(':');
            if (index >= 0)
            {
                text = text.Remove(index, 1);
            }
        }

        return (text, index);
    }

    /// <summary>An empty text or one naming "Anonymous" means the player wants no nickname.</summary>
    public static bool wantsNoNickname(string nickName) => nickName.Length == 0 || nickName.Contains("Anonymous", StringComparison.Ordinal);

    /// <summary>The server answers with a text holding "0" when the nickname is free.</summary>
    public static bool isFree(string reply) => reply.Contains('0');
}
