/*
 * Settles the data folder once, in the constructor, and creates it there, so whoever receives the
 * object can put files under Path straight away.
 */
namespace Velquin.Server.Hosting;

/// <summary>The folder of the server's own files: the SQLite database and the generated ad verification secret.</summary>
public sealed class DataDirectory
{
    public const string ConfigurationKey = "DataDirectory";

    public DataDirectory(IConfiguration configuration)
    {
        // A blank setting counts as unset; a relative one is resolved against the working
        // directory.
        var configured = configuration[ConfigurationKey];
        Path = string.IsNullOrWhiteSpace(configured)
            ? System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData,
                Environment.SpecialFolderOption.Create), "Velquin", "server")
            : System.IO.Path.GetFullPath(configured);
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(Path);
        }
        else
        {
            // A folder that already exists keeps the mode it has.
            Directory.CreateDirectory(Path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }

    public string Path { get; }
}
