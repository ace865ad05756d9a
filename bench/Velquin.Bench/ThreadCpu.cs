using System.Globalization;

namespace Velquin.Bench;

/// <summary>
/// CPU clock ticks a process's threads have used, by thread name, read from Linux's /proc. Numbered workers of one
/// kind ("llvmpipe-3") are counted under one name, and the thread that runs Main as "main", so a renderer's or pool's share shows as one line.
/// </summary>
public sealed class ThreadCpu
{
    private readonly Dictionary<int, (string name, long ticks)> _threads;

    private ThreadCpu(long processTicks, Dictionary<int, (string name, long ticks)> threads)
    {
        ProcessTicks = processTicks;
        _threads = threads;
    }

    /// <summary>Ticks of the whole process, threads that have ended included.</summary>
    public long ProcessTicks { get; }

    /// <summary>The process's figures now, or null where /proc is not there to read (not Linux) or it has ended.</summary>
    public static ThreadCpu? Read(int pid)
    {
        var root = $"/proc/{pid}";
        if (!Directory.Exists(root + "/task"))
        {
            return null;
        }
        try
        {
            var threads = new Dictionary<int, (string, long)>();
            foreach (var task in Directory.GetDirectories(root + "/task"))
            {
                try
                {
                    threads[int.Parse(Path.GetFileName(task), CultureInfo.InvariantCulture)] =
                        (Path.GetFileName(task) == pid.ToString(CultureInfo.InvariantCulture) ? "main" : Kind(File.ReadAllText(task + "/comm").Trim()), Ticks(File.ReadAllText(task + "/stat")));
                }
                catch (IOException)
                {
                    // The thread ended between the listing and the read: the process's total still holds its time.
                }
            }
            return new ThreadCpu(Ticks(File.ReadAllText(root + "/stat")), threads);
        }
        catch (IOException)
        {
            return null;
        }
    }

    /// <summary>
    /// Each kind's share of the process's ticks since <paramref name="before"/>, largest first; what threads that ended
    /// in between used is put under "ended".
    /// </summary>
    public IReadOnlyList<(string kind, double share)> SharesSince(ThreadCpu before)
    {
        long total = ProcessTicks - before.ProcessTicks;
        var byKind = new Dictionary<string, long>(StringComparer.Ordinal);
        foreach (var (id, (name, ticks)) in _threads)
        {
            long used = ticks - (before._threads.TryGetValue(id, out var was) ? was.ticks : 0);
            byKind[name] = byKind.GetValueOrDefault(name) + used;
        }
        long seen = byKind.Values.Sum();
        if (total > seen)
        {
            byKind["ended"] = total - seen;
        }
        return total <= 0
            ? []
            : [.. byKind.Where(k => k.Value > 0).OrderByDescending(k => k.Value).Select(k => (k.Key, (double)k.Value / total))];
    }

    // utime and stime are the 14th and 15th fields; the name before them is in parentheses and may hold spaces.
    private static long Ticks(string stat)
    {
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
    }

    // "llvmpipe-12" and ".NET TP Worker" become "llvmpipe" and "NET_TP_Worker", names a figure can carry.
    private static string Kind(string comm) =>
        comm.TrimStart('.').TrimEnd('0', '1', '2', '3', '4', '5', '6', '7', '8', '9').TrimEnd('-').Replace(' ', '_');
}
