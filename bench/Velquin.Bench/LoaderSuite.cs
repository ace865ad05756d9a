/*
 * Times one first load of the phrase table and then a series of reloads, and prints the first
 * time, the median reload and the row count. RunAsync sets the paths on the shared platform object
 * before UResources.Init, using a generated bundle when no built one exists. LoadPhraseTable is
 * the timed call in both phases. The scratch folder holds the data directory and any generated
 * bundle, and is deleted at the end.
 */
using System.Diagnostics;
using System.IO.Compression;
using Orlix;
using Velquin.Game;

namespace Velquin.Bench;

/// <summary>
/// Cold load of the phrase table through the game's loader: open the bundle, decipher, parse and index.
/// Uses the built StreamingAssets when present, else a table of the shipped size made here.
/// </summary>
public sealed class LoaderSuite : IBenchSuite
{
    private const int SyntheticRows = 2400;
    private const int Reloads = 50;

    public string Name => "assets-load";

    public Task RunAsync(string[] args)
    {
        var scratch = Path.Combine(Path.GetTempPath(), "velquin-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(scratch);
        try
        {
            var platform = UPlatform.instance;
            platform.dataDirectory = Path.Combine(scratch, "data");
            var shipped = Path.Combine(platform.streamingAssetsPath, "chinese", "config.asset");
            if (!File.Exists(shipped))
            {
                Console.Error.WriteLine($"no built table bundle at {shipped}; timing a {SyntheticRows}-row table made here");
                platform.streamingAssetsPath = WriteSyntheticBundle(scratch);
            }
            UResources.Init();
            // The game reads its build settings (which hold the table key) at start-up, before any table lookup.
            _ = BuildSettings.Current.TableCipherKeyBytes();

            var cold = Stopwatch.StartNew();
            int rows = LoadPhraseTable();
            cold.Stop();
            Report.Figure("assets.phrase_cold_load", cold.Elapsed.TotalMilliseconds, "ms");

            var times = new List<double>(Reloads);
            for (int i = 0; i < Reloads; i++)
            {
                // Both clears run before the stopwatch starts, so their cost stays out of the
                // sample.
                ConfigManager.instance.Clear();
                UResources.ClearAllAsset();
                var watch = Stopwatch.StartNew();
                LoadPhraseTable();
                times.Add(watch.Elapsed.TotalMilliseconds);
            }
            times.Sort();
            // With 50 sorted samples this takes index 25, the upper of the two middle values.
            Report.Figure("assets.phrase_reload_median", times[times.Count / 2], "ms");
            Report.Figure("assets.phrase_rows", rows, "rows");
        }
        finally
        {
            UResources.ClearAllAsset();
            Directory.Delete(scratch, recursive: true);
        }
        return Task.CompletedTask;
    }

    /// <summary>
    /// A null dictionary makes the count null and throws; an empty table would pass and return 0.
    /// </summary>
    private static int LoadPhraseTable() => ConfigManager.instance.GetConfigDicByType(ConfigTypeEnum.Phrase)?.Count
                                            ?? throw new InvalidOperationException("the phrase table did not load");

    private static string WriteSyntheticBundle(string scratch)
    {
        var folder = Path.Combine(scratch, "StreamingAssets");
        Directory.CreateDirectory(Path.Combine(folder, "chinese"));
        // Integer division spreads slatNum over the ids: 1 gives 2, 480 gives 3, and only the
        // last, 2400, gives 7.
        var rows = Enumerable.Range(1, SyntheticRows)
            .Select(i => $"{{\"id\":{i},\"content\":\"一心一意,0,0,0|心想事成,0,1,1|意气风发,0,3,0\",\"slatNum\":{2 + i * 5 / SyntheticRows}}}");
        var json = "{\"dataList\":[" + string.Join(",", rows) + "]}";
        var enciphered = BlackTortoise.StrEncrypt(json).Select(c => (byte)c).ToArray();
        // The using declarations close in reverse order on return, entry first and then archive,
        // so the zip is complete before the caller loads it.
        using var zip = ZipFile.Open(Path.Combine(folder, "chinese", "config.asset"), ZipArchiveMode.Create);
        using var entry = zip.CreateEntry("phrase.bytes").Open();
        entry.Write(enciphered);
        return folder;
    }
}
