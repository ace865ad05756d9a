/*
 * Runs one of two commands, the asset build or the phrase table generation, and reports the
 * outcome through the exit code. Arguments are split into a command and its options, the
 * repository root is found, and the switch hands over to AssetBuild or PhraseTableWriter. The code
 * is 0 on success, 1 when a listed exception stops the work and 2 for an unknown command.
 */
using Velquin.AssetBuilder;
using Velquin.AssetBuilder.Phrases;
using Velquin.Game;

// Usage:
//   Velquin.AssetBuilder [build] [--assets DIR] [--out DIR] [--settings FILE]
//   Velquin.AssetBuilder generate-phrases [--config FILE]
// Paths default to the repository around the current folder.
try
{
    // A first argument starting with "--" is an option, so "--out DIR" alone still means build.
    var command = args.Length > 0 && !args[0].StartsWith("--", StringComparison.Ordinal) ? args[0] : "build";
    // Skipping to the first "--" argument keeps the command name out of the option parser.
    var options = CommandLine.Options(args.SkipWhile(a => !a.StartsWith("--", StringComparison.Ordinal)).ToArray());
    var repo = CommandLine.RepoRoot();
    switch (command)
    {
        case "build":
            // The settings are put in place before AssetBuild is created and run.
            BuildSettings.Override(BuildSettings.Load(options.GetValueOrDefault("settings", Path.Combine(repo, "settings", "build.json"))));
            new AssetBuild(
                options.GetValueOrDefault("assets", Path.Combine(repo, "assets")),
                options.GetValueOrDefault("out", Path.Combine(repo, "artifacts", "StreamingAssets"))).Run(Console.WriteLine);
            return 0;
        case "generate-phrases":
            // Only the default settings path comes from the repository root; a --config value is
            // passed on as given.
            var config = PhraseGeneratorConfig.Load(options.GetValueOrDefault("config", PhraseGeneratorConfig.DefaultPath(repo)));
            var table = PhraseTableWriter.Generate(config, repo);
            Console.WriteLine($"wrote {config.OutputPath(repo)}: {table.Summary}");
            return 0;
        default:
            Console.Error.WriteLine($"error: unknown command '{command}' (use build or generate-phrases)");
            return 2;
    }
}
catch (Exception e) when (e is AssetBuildException or IOException or InvalidDataException or UnauthorizedAccessException or ArgumentException)
{
    // Expected failures become one line on the error stream, without a stack trace; exception
    // types outside the filter are not handled here.
    Console.Error.WriteLine("error: asset build failed: " + e.Message);
    return 1;
}
