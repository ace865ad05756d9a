using System.IO.Compression;

namespace Velquin.AssetBuilder.Bundles;

/// <summary>Writes a bundle: a zip of named entries, in ordinal order with a fixed time stamp, so equal input gives equal bytes.</summary>
internal static class BundleWriter
{
    private static readonly DateTimeOffset s_entryTime = new(2020, 1, 1, 0, 0, 0, TimeSpan.Zero);

    public static void Write(string path, IReadOnlyDictionary<string, byte[]> entries)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // Written aside and moved into place, so a build that stops half-way never leaves a broken bundle.
        var temporary = path + ".tmp";
        using (var file = File.Create(temporary))
        using (var zip = new ZipArchive(file, ZipArchiveMode.Create))
        {
            foreach (var (name, bytes) in entries.OrderBy(e => e.Key, StringComparer.Ordinal))
            {
                var level = name.EndsWith(".png", StringComparison.OrdinalIgnoreCase)
                    ? CompressionLevel.NoCompression
                    : CompressionLevel.Optimal;
                var entry = zip.CreateEntry(name, level);
                entry.LastWriteTime = s_entryTime;
                using var stream = entry.Open();
                stream.Write(bytes);
            }
        }
        File.Move(temporary, path, overwrite: true);
    }
}
