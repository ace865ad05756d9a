/*
 * Measures how long the game's built assets take to load and to rebuild, printing each figure as
 * it goes. One uninterrupted pass over the phrase table is timed first and split into stages; the
 * same stages are then repeated and reduced to medians. That order matters, because any earlier
 * use of the zip, cipher or JSON code would warm it and spoil the cold figure. The last part
 * builds all bundles into a temporary folder twice, once from nothing and once over its own
 * output, and deletes the folder afterwards.
 */
using System.Diagnostics;
using System.IO.Compression;
using System.Text.Json;
using System.Text.Json.Serialization;
using Velquin.AssetBuilder;
using Velquin.AssetBuilder.Phrases;
using Velquin.Game;

namespace Velquin.Bench;

/// <summary>
/// Asset figures: the cold load of the shipped phrase table (bundle open, decipher, parse, index by id) and building
/// every bundle from a clean tree. Options: --repo DIR (default: the repository around the current folder).
/// </summary>
public sealed class AssetsSuite : IBenchSuite
{
    private const int WarmRuns = 50;

    public string Name => "assets";

    /// <summary>
    /// A JSON document without a dataList property yields an empty list here, not null, so Index
    /// can read its count.
    /// </summary>
    private sealed class PhraseTableFile
    {
        [JsonPropertyName("dataList")] public List<PhraseRow> DataList { get; init; } = [];
    }

    public Task RunAsync(string[] args)
    {
        // The option is recognised only as the first argument with a value after it; anything else
        // falls through to the search.
        var repo = args.Length >= 2 && args[0] == "--repo" ? args[1] : FindRepo();
        var shipped = Path.Combine(repo, "artifacts", "StreamingAssets");
        var phraseBundle = Path.Combine(shipped, "chinese", "config.asset");
        if (!File.Exists(phraseBundle))
        {
            Console.Error.WriteLine($"no built bundles at {shipped}; build src/Velquin.AssetBuilder first");
            return Task.CompletedTask;
        }

        // The game reads its build settings at start-up, long before the first table lookup.
        var settings = Stopwatch.StartNew();
        // The result is thrown away: the call is made for its loading cost, which is thereby
        // reported apart and kept out of the cold figure below.
        _ = BuildSettings.Current.TableCipherKeyBytes();
        Report.Figure("assets.build_settings_load", settings.Elapsed.TotalMilliseconds, "ms");

        // Cold: nothing of the zip, cipher or table parsing code has run in this process yet.
        var cold = Stopwatch.StartNew();
        var coldFile = ReadEntry(phraseBundle, "phrase.bytes");
        var opened = cold.Elapsed.TotalMilliseconds;
        var coldText = BlackTortoise.ByteDecrypt(coldFile);
        var deciphered = cold.Elapsed.TotalMilliseconds;
        var table = Index(JsonSerializer.Deserialize<PhraseTableFile>(coldText)!);
        cold.Stop();
        var bytes = coldFile.Length;
        Report.Figure("assets.phrase_table_cold_load", cold.Elapsed.TotalMilliseconds, "ms");
        Report.Figure("assets.phrase_table_cold_open", opened, "ms");
        // The clock runs on through all stages, so each stage is the difference of two readings.
        // With readings of 5, 12 and 40 ms the open takes 5, the decipher 7 and the parse with
        // index 28, which add up to the whole.
        Report.Figure("assets.phrase_table_cold_decipher", deciphered - opened, "ms");
        Report.Figure("assets.phrase_table_cold_parse_index", cold.Elapsed.TotalMilliseconds - deciphered, "ms");
        Report.Figure("assets.phrase_table_rows", table.Count, "rows");
        Report.Figure("assets.phrase_table_bytes", bytes, "bytes");

        Report.Figure("assets.phrase_table_warm_load", Median(() => LoadPhraseTable(phraseBundle, out _)), "ms");
        var file = ReadEntry(phraseBundle, "phrase.bytes");
        Report.Figure("assets.phrase_table_decipher", Median(() => BlackTortoise.ByteDecrypt(file)), "ms");
        var text = BlackTortoise.ByteDecrypt(file);
        Report.Figure("assets.phrase_table_parse_index", Median(() => Index(JsonSerializer.Deserialize<PhraseTableFile>(text)!)), "ms");

        // A fresh GUID in the name means the output folder cannot hold earlier results, which is
        // what makes the first build a clean one.
        var scratch = Path.Combine(Path.GetTempPath(), "velquin-bench-assets-" + Guid.NewGuid().ToString("N"));
        try
        {
            var output = Path.Combine(scratch, "StreamingAssets");
            var clean = Stopwatch.StartNew();
            var report = new AssetBuild(Path.Combine(repo, "assets"), output).Run();
            clean.Stop();
            Report.Figure("assets.build_clean", clean.Elapsed.TotalSeconds, "s");
            Report.Figure("assets.build_clean_bundles", report.Built.Count, "bundles");
            Report.Figure("assets.build_output_bytes", Directory.EnumerateFiles(output, "*", SearchOption.AllDirectories).Sum(f => new FileInfo(f).Length), "bytes");

            var again = Stopwatch.StartNew();
            // Same sources and same output folder as the first run, so this times a build that
            // finds its own results in place; the count below shows how many bundles it still
            // rebuilt.
            var second = new AssetBuild(Path.Combine(repo, "assets"), output).Run();
            again.Stop();
            Report.Figure("assets.build_unchanged", again.Elapsed.TotalMilliseconds, "ms");
            Report.Figure("assets.build_unchanged_rebuilt", second.Built.Count, "bundles");
        }
        finally
        {
            if (Directory.Exists(scratch))
            {
                Directory.Delete(scratch, recursive: true);
            }
        }
        return Task.CompletedTask;
    }

    private static Dictionary<int, PhraseRow> LoadPhraseTable(string bundle, out int bytes)
    {
        var file = ReadEntry(bundle, "phrase.bytes");
        bytes = file.Length;
        return Index(JsonSerializer.Deserialize<PhraseTableFile>(BlackTortoise.ByteDecrypt(file))!);
    }

    private static Dictionary<int, PhraseRow> Index(PhraseTableFile table)
    {
        var map = new Dictionary<int, PhraseRow>(table.DataList.Count);
        foreach (var row in table.DataList)
        {
            // Rows with id -1 are left out, and TryAdd keeps the first row of a repeated id. Ids
            // 5, -1, 5 give one entry, so the reported row count can be lower than the rows in the
            // file.
            if (row.Id != -1)
            {
                map.TryAdd(row.Id, row);
            }
        }
        return map;
    }

    private static byte[] ReadEntry(string bundle, string entry)
    {
        using var zip = ZipFile.OpenRead(bundle);
        var found = zip.GetEntry(entry) ?? throw new InvalidDataException($"{bundle} has no entry {entry}");
        using var stream = found.Open();
        // The entry's Length is its uncompressed size. ReadExactly keeps reading through short
        // reads of the decompressing stream and throws if it ends early.
        var bytes = new byte[found.Length];
        stream.ReadExactly(bytes);
        return bytes;
    }

    private static double Median(Action run)
    {
        var times = new double[WarmRuns];
        for (var i = 0; i < WarmRuns; i++)
        {
            var watch = Stopwatch.StartNew();
            run();
            times[i] = watch.Elapsed.TotalMilliseconds;
        }
        Array.Sort(times);
        // With 50 runs this is index 25, the 26th smallest time: the upper of the two middle
        // values, not their average.
        return times[WarmRuns / 2];
    }

    /// <summary>
    /// Walks upwards from the current folder, then from the program's own folder, until one holds
    /// the solution file. If neither does, it returns the current folder, and the caller's check
    /// for the bundle reports the problem.
    /// </summary>
    private static string FindRepo()
    {
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "Velquin.slnx")))
                {
                    return dir.FullName;
                }
            }
        }
        return Directory.GetCurrentDirectory();
    }
}
