namespace Velquin.Engine.Storage;

/// <summary>Where the per-user data of the game lives by default.</summary>
public static class DataPaths
{
    public const string ApplicationFolderName = "Velquin";

    /// <summary>
    /// The per-user data folder: $XDG_DATA_HOME/Velquin or ~/.local/share/Velquin on Linux, the local
    /// application data folder elsewhere.
    /// </summary>
    public static string DefaultDataDirectory()
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
        {
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), ApplicationFolderName);
        }
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
        {
            return Path.Combine(xdg, ApplicationFolderName);
        }
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share", ApplicationFolderName);
    }
}
