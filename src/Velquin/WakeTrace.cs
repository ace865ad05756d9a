using System.Globalization;
using System.Text;

namespace Velquin;

/// <summary>
/// Why the frame loop ran each step (--wake-trace): the causes are counted and printed once a second as
/// "Wakes in 1 s: tween=58 idle-step=4", so a quiet screen that keeps the program busy shows what wakes it.
/// </summary>
public sealed class WakeTrace
{
    private readonly SortedDictionary<string, int> _counts = new(StringComparer.Ordinal);
    private double _since = double.NaN;

    /// <summary>Counts one step woken by <paramref name="cause"/> at <paramref name="now"/> (seconds); prints a line once a second.</summary>
    public void Count(string cause, double now)
    {
        if (double.IsNaN(_since))
        {
            _since = now;
        }
        _counts[cause] = _counts.GetValueOrDefault(cause) + 1;
        if (now - _since >= 1)
        {
            Console.WriteLine(Line(now - _since));
            _counts.Clear();
            _since = now;
        }
    }

    private string Line(double seconds)
    {
        var line = new StringBuilder(string.Create(CultureInfo.InvariantCulture, $"Wakes in {seconds:0.00} s:"));
        foreach (var (cause, count) in _counts)
        {
            line.Append(' ').Append(cause).Append('=').Append(count.ToString(CultureInfo.InvariantCulture));
        }
        return line.ToString();
    }
}
