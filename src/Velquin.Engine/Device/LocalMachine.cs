/*
 * Gathers hardware facts by parsing small text files line by line. Each lazy field runs its static
 * reader on first access and keeps the result, so later changes on the machine go unseen; the
 * processor count alone is asked of the runtime on every call. The readers all go through
 * ReadLines, which turns a missing or unreadable file into no lines, and that is what sends each
 * of them to its fallback value.
 */
using System.Globalization;
using System.Runtime.InteropServices;

namespace Velquin.Engine.Device;

/// <summary>
/// The real machine: Linux's /proc and /sys where they exist, the runtime's own figures elsewhere. Read once.
/// </summary>
public sealed class LocalMachine : IMachineInfo
{
    private readonly Lazy<string> _model = new(ReadModel);
    private readonly Lazy<string> _processorType = new(ReadProcessorType);
    private readonly Lazy<int> _frequency = new(ReadFrequency);
    private readonly Lazy<int> _memory = new(ReadMemory);

    public string deviceModel => _model.Value;

    public string processorType => _processorType.Value;

    public int processorFrequencyMHz => _frequency.Value;

    public int processorCount => Environment.ProcessorCount;

    public int systemMemorySizeMB => _memory.Value;

    private static string ReadModel() => ReadFirstLine("/sys/class/dmi/id/product_name")?.Trim() ?? "";

    private static string ReadProcessorType() =>
        CpuInfoValue("model name") ?? RuntimeInformation.ProcessArchitecture.ToString();

    private static int ReadFrequency()
    {
        // The kernel gives this limit in kHz, so 3600000 becomes 3600 MHz. A missing file yields
        // null, which fails the parse and leads on to cpuinfo.
        var maxKHz = ReadFirstLine("/sys/devices/system/cpu/cpu0/cpufreq/cpuinfo_max_freq");
        if (long.TryParse(maxKHz, NumberStyles.Integer, CultureInfo.InvariantCulture, out var khz) && khz > 0)
        {
            return (int)(khz / 1000);
        }
        var mhz = CpuInfoValue("cpu MHz");
        return double.TryParse(mhz, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) ? (int)Math.Round(value) : 0;
    }

    private static int ReadMemory()
    {
        foreach (var line in ReadLines("/proc/meminfo"))
        {
            if (!line.StartsWith("MemTotal:", StringComparison.Ordinal))
            {
                continue;
            }
            // Dropping empty entries collapses the padding: "MemTotal:   16384000 kB" puts
            // 16384000 in parts[1], giving 16000 MB.
            var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length >= 2 && long.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var kb))
            {
                return (int)(kb / 1024);
            }
        }
        return (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));
    }

    private static string? CpuInfoValue(string key)
    {
        foreach (var line in ReadLines("/proc/cpuinfo"))
        {
            int colon = line.IndexOf(':');
            // The whole trimmed key must match, so "model name" does not stop at the "model" line.
            // The first match wins, which means the first processor listed.
            if (colon > 0 && line[..colon].Trim() == key)
            {
                return line[(colon + 1)..].Trim();
            }
        }
        return null;
    }

    private static string? ReadFirstLine(string path) => ReadLines(path).FirstOrDefault();

    private static IEnumerable<string> ReadLines(string path)
    {
        try
        {
            return File.Exists(path) ? File.ReadAllLines(path) : [];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // An exception escaping here would be cached by the Lazy field and rethrown on every
            // later read.
            return [];
        }
    }
}
