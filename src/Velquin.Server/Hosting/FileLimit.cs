using System.Globalization;

namespace Velquin.Server.Hosting;

/// <summary>
/// The process's limit on open files, where the system tells it. A server that accepts connections up to that
/// limit can no longer accept at all, so the connection limit stays below it with room for databases and logs.
/// </summary>
public static class FileLimit
{
    /// <summary>Descriptors kept free of client connections: database pools, log files, the runtime's own.</summary>
    public const int Reserve = 256;

    /// <summary><paramref name="configured"/>, lowered to fit under the open-file limit when one is known.</summary>
    public static int CapConnections(int configured)
    {
        var soft = SoftLimit();
        return soft is { } limit && limit - Reserve < configured ? (int)Math.Max(1, limit - Reserve) : configured;
    }

    private static long? SoftLimit()
    {
        const string limits = "/proc/self/limits";
        if (!File.Exists(limits))
            return null;
        foreach (var line in File.ReadLines(limits))
        {
            if (!line.StartsWith("Max open files", StringComparison.Ordinal))
                continue;
            var fields = line["Max open files".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            return fields.Length > 0 && long.TryParse(fields[0], NumberStyles.None, CultureInfo.InvariantCulture, out var soft) ? soft : null;
        }
        return null;
    }
}
