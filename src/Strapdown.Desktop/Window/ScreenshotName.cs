using System.Globalization;

namespace Strapdown.Desktop.Window;

/// <summary>Where F12 saves its pictures: the data folder, named by the local time they were taken.</summary>
public static class ScreenshotName
{
    public const string Folder = "screenshots";

    /// <summary>A path in <paramref name="dataFolder"/>/screenshots that no file takes yet.</summary>
    public static string For(string dataFolder, DateTime localTime)
    {
        var dir = Path.Combine(dataFolder, Folder);
        var stem = "strapdown-" + localTime.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var path = Path.Combine(dir, stem + ".png");
        // Two presses within a second keep both pictures.
        for (int i = 2; File.Exists(path); i++) path = Path.Combine(dir, $"{stem}-{i}.png");
        return path;
    }
}
