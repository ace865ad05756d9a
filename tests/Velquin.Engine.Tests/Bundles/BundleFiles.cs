using System.IO.Compression;
using System.Text;

namespace Velquin.Engine.Tests.Bundles;

/// <summary>Writes zip bundles the way the asset builder does: one entry per asset, named with its kind extension.</summary>
public static class BundleFiles
{
    public static string Write(string path, params (string entry, string text)[] entries) =>
        Write(path, entries.Select(e => (e.entry, Encoding.UTF8.GetBytes(e.text))).ToArray());

    public static string Write(string path, params (string entry, byte[] bytes)[] entries)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var zip = ZipFile.Open(path, ZipArchiveMode.Create);
        foreach (var (entry, bytes) in entries)
        {
            using var stream = zip.CreateEntry(entry).Open();
            stream.Write(bytes);
        }
        return path;
    }
}
