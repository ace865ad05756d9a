/*
 * Holds the phrase generator's settings and refuses unusable ones before any generation starts.
 * Load is the checked way in: it deserialises the JSON, tests names and ranges, and reports what
 * it rejects as an AssetBuildException carrying the settings path. The path methods then resolve
 * the stored names against the repository root that the caller passes.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Velquin.AssetBuilder.Phrases;

/// <summary>Settings of the phrase table generator (Content/phrase-generator.json); paths are relative to the repository.</summary>
public sealed class PhraseGeneratorConfig
{
    [JsonPropertyName("idioms")] public string Idioms { get; init; } = "";
    /// <summary>A larger word list, not shipped, of words a player may also take for a right answer.</summary>
    [JsonPropertyName("checkWords")] public string CheckWords { get; init; } = "";
    [JsonPropertyName("output")] public string Output { get; init; } = "";
    /// <summary>
    /// Load does not range-check this: a missing key gives 0, which is as valid as any other seed.
    /// Changing it changes the random choices and so the table.
    /// </summary>
    [JsonPropertyName("seed")] public int Seed { get; init; }
    [JsonPropertyName("count")] public int Count { get; init; }
    [JsonPropertyName("maxUsesPerIdiom")] public int MaxUsesPerIdiom { get; init; }
    [JsonPropertyName("minBlanks")] public int MinBlanks { get; init; }
    [JsonPropertyName("maxBlanks")] public int MaxBlanks { get; init; }

    public static string DefaultPath(string repo) =>
        Path.Combine(repo, "src", "Velquin.AssetBuilder", "Content", "phrase-generator.json");

    /// <summary>
    /// Path.Combine returns a rooted second argument unchanged, so an absolute path in the settings
    /// bypasses the repository root.
    /// </summary>
    public string IdiomsPath(string repo) => Path.Combine(repo, Idioms);

    public string CheckWordsPath(string repo) => Path.Combine(repo, CheckWords);

    public string OutputPath(string repo) => Path.Combine(repo, Output);

    public static PhraseGeneratorConfig Load(string path)
    {
        var config = JsonSerializer.Deserialize<PhraseGeneratorConfig>(File.ReadAllBytes(path))
                     ?? throw new AssetBuildException($"{path}: no generator settings");
        if (config.Idioms.Length == 0 || config.CheckWords.Length == 0 || config.Output.Length == 0)
        {
            throw new AssetBuildException($"{path}: idioms, checkWords and output must name files");
        }
        // A number missing from the JSON stays 0 and is caught here. Equal minimum and maximum
        // blanks are allowed and give every row the same count; with count 10 and blanks 2 to 4,
        // rows 1 to 4 get two, 5 to 7 three and 8 to 10 four.
        if (config.Count < 1 || config.MaxUsesPerIdiom < 1 || config.MinBlanks < 1 || config.MaxBlanks < config.MinBlanks)
        {
            throw new AssetBuildException($"{path}: count, maxUsesPerIdiom and the blank range must be positive and ordered");
        }
        return config;
    }
}
