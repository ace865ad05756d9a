using System.Globalization;

namespace Velquin;

/// <summary>Names for the screenshot key's pictures: by the time taken, never the name of one already there.</summary>
public static class ScreenshotFiles
{
    public static string NextPath(string folder, DateTime now)
    {
        string stem = Path.Combine(folder, "screenshot-" + now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture));
        string path = stem + ".png";
        for (int n = 2; File.Exists(path); n++)
        {
            path = stem + "-" + n.ToString(CultureInfo.InvariantCulture) + ".png";
        }
        return path;
    }
}
