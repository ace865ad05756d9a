/*
 * Reads the tool's arguments into a dictionary and locates the repository folder by walking up
 * from the current directory.
 */
namespace Velquin.AssetBuilder;

internal static class CommandLine
{
    /// <summary>"--name value" pairs.</summary>
    public static Dictionary<string, string> Options(string[] args)
    {
        var options = new Dictionary<string, string>(StringComparer.Ordinal);
        for (var i = 0; i < args.Length; i++)
        {
            if (!args[i].StartsWith("--", StringComparison.Ordinal) || i + 1 >= args.Length)
            {
                throw new ArgumentException($"expected '--name value', got '{args[i]}'");
            }
            // The increment consumes the value, so even one starting with "--" is taken as it
            // stands. A repeated name keeps its last value.
            options[args[i][2..]] = args[++i];
        }
        return options;
    }

    /// <summary>The repository folder (the one with Velquin.slnx) at or above the current folder.</summary>
    public static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Velquin.slnx")))
            {
                return dir.FullName;
            }
        }
        // With no marker file up to the drive root, the current folder is used instead of failing.
        return Directory.GetCurrentDirectory();
    }
}
