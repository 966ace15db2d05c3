using DerbyNight.Engine;

namespace DerbyNight.Game.menus;

/// <summary>Where the developer screenshot tools save: the user's pictures folder, under the game's name.</summary>
public static class KTScreenshotFolder
{
    /// <summary>The runtime setting that names another folder (hosts and tests set it).</summary>
    public const string folderSetting = "screenshots.folder";

    public static string pathFor(Runtime runtime, string fileName)
    {
        string dir = runtime.Settings.TryGetValue(folderSetting, out var folder) && folder.Length > 0 ? folder : Path.Combine(defaultRoot(), "DerbyNight");
        Directory.CreateDirectory(dir);
        return Path.Combine(dir, fileName);
    }

    private static string defaultRoot()
    {
        string pictures = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
        return pictures.Length > 0 ? pictures : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Pictures");
    }
}
