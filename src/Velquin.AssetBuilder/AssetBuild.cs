/*
 * Turns source folders into bundle files and leaves alone those whose inputs have not changed. Run
 * holds a lock file for the whole build, compares a SHA-256 of each folder's files and of the
 * tools with the digests in a state file, and writes the stale bundles in parallel. It then
 * deletes bundles that have lost their source folder and writes the root bundle if the dependency
 * manifest changed. The state is saved after all of that, so a build that throws earlier leaves
 * the state file as it was.
 */
using System.Runtime.ExceptionServices;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Velquin.AssetBuilder.Atlases;
using Velquin.AssetBuilder.Bundles;
using Velquin.AssetBuilder.Sounds;
using Velquin.AssetBuilder.Tables;
using Velquin.Game;

namespace Velquin.AssetBuilder;

/// <summary>
/// Builds the StreamingAssets folder from assets/: one bundle per folder, and the root bundle "streamingassets"
/// holding the dependency manifest. Only bundles whose inputs changed since the last build are written again.
/// Tables are enciphered with the key of <see cref="BuildSettings.Current"/>, which the game reads too.
/// </summary>
public sealed class AssetBuild(string assetsRoot, string outputDir)
{
    public const string RootBundleName = "streamingassets";
    public const string ManifestEntryName = "assetbundlemanifest.manifest";

    /// <summary>
    /// Answers which bundles were built, kept and removed. The log callback is called on the
    /// caller's thread, after the parallel writing is over, so it need not be thread-safe.
    /// </summary>
    public BuildReport Run(Action<string>? log = null)
    {
        var outputFull = Path.GetFullPath(outputDir);
        Directory.CreateDirectory(outputFull);
        // The lock is taken before the state is read, so a build that had to wait sees the digests
        // the previous one saved. It is held until Run returns or throws.
        using var buildLock = TakeLock(outputFull + ".lock");
        var statePath = outputFull + ".state.json";
        var state = BuildState.Load(statePath);

        var folders = SourceFolder.Scan(assetsRoot);
        var dependencies = DependencyGraph.Build(folders);
        var toolId = ToolId(BuildSettings.Current);

        var digests = folders.ToDictionary(f => f.BundlePath, f => InputDigest(toolId, f), StringComparer.Ordinal);
        // A bundle is stale when the state has no digest for it, when the digest differs, or when
        // its file is gone; deleting a bundle by hand is therefore enough to have it built again.
        var stale = folders
            .Where(f => !state.Bundles.TryGetValue(f.BundlePath, out var old) || old != digests[f.BundlePath] ||
                        !File.Exists(BundleFile(outputFull, f.BundlePath)))
            .ToList();

        try
        {
            Parallel.ForEach(stale, folder =>
                BundleWriter.Write(BundleFile(outputFull, folder.BundlePath), Entries(folder)));
        }
        catch (AggregateException e)
        {
            // Report the fault in the sources, not the parallel loop that met it.
            var first = e.Flatten().InnerExceptions;
            // An AssetBuildException is preferred because it describes a fault in the sources;
            // failing that, the first inner exception is thrown. ExceptionDispatchInfo keeps the
            // stack trace from the worker thread, which a plain throw of the object would reset.
            ExceptionDispatchInfo.Throw(first.FirstOrDefault(x => x is AssetBuildException) ?? first[0]);
        }
        foreach (var folder in stale)
        {
            // The state is changed here and not in the parallel loop, so one thread touches its
            // dictionary, and only once all stale bundles have been written.
            state.Bundles[folder.BundlePath] = digests[folder.BundlePath];
            log?.Invoke("built " + folder.BundlePath);
        }

        var removed = RemoveStale(outputFull, digests.Keys.ToHashSet(StringComparer.Ordinal), state);
        foreach (var bundle in removed)
        {
            log?.Invoke("removed " + bundle);
        }

        var manifest = JsonSerializer.SerializeToUtf8Bytes(dependencies, new JsonSerializerOptions { WriteIndented = true });
        var manifestDigest = Convert.ToHexString(SHA256.HashData(manifest));
        var rootFile = Path.Combine(outputFull, RootBundleName);
        // The digest covers the manifest's JSON text, so a change in how it is formatted also
        // causes the root bundle to be written again.
        var manifestWritten = state.Manifest != manifestDigest || !File.Exists(rootFile);
        if (manifestWritten)
        {
            BundleWriter.Write(rootFile, new Dictionary<string, byte[]> { [ManifestEntryName] = manifest });
            state.Manifest = manifestDigest;
        }
        state.Save(statePath);

        var report = new BuildReport(
            stale.Select(f => f.BundlePath).ToList(),
            folders.Except(stale).Select(f => f.BundlePath).ToList(),
            removed,
            manifestWritten);
        log?.Invoke(report.Summary);
        return report;
    }

    /// <summary>
    /// Bundle paths use '/' on every platform, and RemoveStale turns file paths back into that form
    /// to compare them, so the two conversions must keep matching.
    /// </summary>
    public static string BundleFile(string outputDir, string bundlePath) =>
        Path.Combine(outputDir, bundlePath.Replace('/', Path.DirectorySeparatorChar));

    /// <summary>
    /// Builds one bundle's content in memory, from entry name to bytes. Run calls this for several
    /// folders at once, so the builders used here must not share unguarded state.
    /// </summary>
    private static Dictionary<string, byte[]> Entries(SourceFolder folder)
    {
        var entries = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var asset in folder.Assets)
        {
            var names = asset.EntryNames;
            switch (asset.Kind)
            {
                case AssetKind.Layout:
                case AssetKind.Copy:
                    entries[names[0]] = File.ReadAllBytes(asset.SourcePath);
                    break;
                case AssetKind.Table:
                    entries[names[0]] = TableEncoder.Encode(asset.SourcePath);
                    break;
                case AssetKind.Sound:
                    entries[names[0]] = SoundBuilder.Build(asset.SourcePath);
                    break;
                case AssetKind.Atlas:
                    // An atlas yields two entries, and EntryNames must list the description before
                    // the PNG. The texture name passed in ends up inside the description.
                    var atlas = AtlasBuilder.Build(asset.SourcePath, asset.Name + ".png");
                    entries[names[0]] = atlas.Description;
                    entries[names[1]] = atlas.Png;
                    break;
            }
        }
        return entries;
    }

    /// <summary>
    /// Deletes .asset files that no current folder produces and returns their bundle paths in
    /// ordinal order. The root bundle has no such extension, so the search does not pick it up.
    /// </summary>
    private static List<string> RemoveStale(string outputDir, HashSet<string> current, BuildState state)
    {
        var removed = new List<string>();
        // ToList finishes the listing before the first delete, so the tree does not change while
        // it is being walked.
        foreach (var file in Directory.EnumerateFiles(outputDir, "*.asset", SearchOption.AllDirectories).ToList())
        {
            var bundle = Path.GetRelativePath(outputDir, file).Replace('\\', '/');
            if (current.Contains(bundle))
            {
                continue;
            }
            File.Delete(file);
            removed.Add(bundle);
        }
        // A digest can outlive its file, so the state is cleaned by its own keys. A bundle found
        // only here is not added to the removed list.
        foreach (var bundle in state.Bundles.Keys.Where(b => !current.Contains(b)).ToList())
        {
            state.Bundles.Remove(bundle);
        }
        // A subfolder's path is longer than its parent's, so the longest go first: once "a/b" is
        // deleted, "a" can be found empty in the same pass.
        foreach (var dir in Directory.EnumerateDirectories(outputDir, "*", SearchOption.AllDirectories)
                     .OrderByDescending(d => d.Length))
        {
            if (!Directory.EnumerateFileSystemEntries(dir).Any())
            {
                Directory.Delete(dir);
            }
        }
        removed.Sort(StringComparer.Ordinal);
        return removed;
    }

    /// <summary>Identifies the code and key that turn sources into bundles: a new builder or key rebuilds everything.</summary>
    private static string ToolId(BuildSettings settings)
    {
        // The module version ids change with the compiled code, the SkiaSharp version covers the
        // drawing library, and the key takes part as a hash, not as itself.
        var text = string.Join("|",
            typeof(AssetBuild).Assembly.ManifestModule.ModuleVersionId,
            typeof(BlackTortoise).Assembly.ManifestModule.ModuleVersionId,
            typeof(SkiaSharp.SKBitmap).Assembly.GetName().Version,
            Convert.ToHexString(SHA256.HashData(settings.TableCipherKeyBytes())));
        return Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(text)));
    }

    /// <summary>
    /// Only file names go in, not full paths, so moving the whole source tree makes nothing stale.
    /// The order of folder.Assets does count and has to be stable between runs.
    /// </summary>
    private static string InputDigest(string toolId, SourceFolder folder)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        hash.AppendData(Encoding.UTF8.GetBytes(toolId));
        foreach (var asset in folder.Assets)
        {
            hash.AppendData(Encoding.UTF8.GetBytes("\n" + Path.GetFileName(asset.SourcePath) + "\n"));
            var bytes = File.ReadAllBytes(asset.SourcePath);
            // The length keeps neighbouring files apart. Without it, file a holding "x" followed
            // by file b holding "y" would hash the same as a single file a holding "x", newline,
            // "b", newline, "y".
            hash.AppendData(BitConverter.GetBytes(bytes.LongLength));
            hash.AppendData(bytes);
        }
        return Convert.ToHexString(hash.GetHashAndReset());
    }

    private static FileStream TakeLock(string path)
    {
        // Two builds writing one output folder at once would mix their bundles; the second waits for the first.
        var deadline = DateTime.UtcNow.AddMinutes(5);
        while (true)
        {
            try
            {
                // FileShare.None makes this open fail with an IOException while another build
                // holds the file, and DeleteOnClose removes the file when the stream is disposed.
                return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.DeleteOnClose);
            }
            catch (IOException) when (DateTime.UtcNow < deadline)
            {
                Thread.Sleep(100);
            }
        }
    }
}
