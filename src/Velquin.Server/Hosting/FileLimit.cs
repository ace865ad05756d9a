using System.Globalization;

namespace Velquin.Server.Hosting;

/// <summary>
/// The process's limit on open files, where the system tells it. A server that accepts connections up to that
/// limit can no longer accept at all, so the connection limit stays below it with room for databases and logs.
/// </summary>
public static class FileLimit
{
    /// <summary>
    /// Descriptors kept free beyond those already open when the cap is worked out: assemblies loaded later (each
    /// keeps its file open), database pools, log files.
    /// </summary>
    public const int Headroom = 256;

    /// <summary><paramref name="configured"/>, lowered to fit under the open-file limit when one is known.</summary>
    public static int CapConnections(int configured)
    {
        if (SoftLimit() is not { } limit)
        {
            return configured;
        }

        // Every open descriptor is numbered below the size of the process's descriptor table: when even that many
        // leave room enough, counting them (a look-up each, many milliseconds at start) would change nothing.
        if (DescriptorTableSize() is { } table && limit - table - Headroom >= configured)
        {
            return configured;
        }
        var room = limit - OpenDescriptors() - Headroom;
        return room < configured ? (int)Math.Max(1, room) : configured;
    }

    private static int OpenDescriptors()
    {
        const string descriptors = "/proc/self/fd";
        return Directory.Exists(descriptors) ? Directory.EnumerateFileSystemEntries(descriptors).Count() : 0;
    }

    private static long? SoftLimit() => FirstNumber("/proc/self/limits", "Max open files");

    private static long? DescriptorTableSize() => FirstNumber("/proc/self/status", "FDSize:");

    /// <summary>The first number after <paramref name="label"/> on the line of the file that begins with it.</summary>
    private static long? FirstNumber(string file, string label)
    {
        if (!File.Exists(file))
        {
            return null;
        }

        foreach (var line in File.ReadLines(file))
        {
            if (!line.StartsWith(label, StringComparison.Ordinal))
            {
                continue;
            }

            var fields = line[label.Length..].Split([' ', '\t'], StringSplitOptions.RemoveEmptyEntries);
            return fields.Length > 0 && long.TryParse(fields[0], NumberStyles.None, CultureInfo.InvariantCulture, out var number) ? number : null;
        }
        return null;
    }
}
