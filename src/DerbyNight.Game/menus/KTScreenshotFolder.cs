namespace DerbyNight.Game.menus;

/// <summary>Where the developer screenshot tools save: the user's pictures folder, under the game's name.</summary>
public static class KTScreenshotFolder
{
    /// <summary>Overridden by tests and hosts; by default the platform's place for pictures.</summary>
    public static string? folder { get; set; }

    public static string pathFor(string fileName)
    {
        string dir = folder ?? Path.Combine(defaultRoot(), "DerbyNight");
        Directory.CreateDirectory(dir);
        return Path.Combine(dir, fileName);
    }

    private static string defaultRoot()
    {
        string pictures = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
        return pictures.Length > 0 ? pictures : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Pictures");
    }
}
