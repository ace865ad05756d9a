using System.Globalization;
using System.Numerics;

namespace Velquin.Engine.Input;

/// <summary>
/// Timed pointer actions in layout coordinates, one a line: "2.0 click 360 1000", "3.0 drag 100 900 400 300 0.5"
/// (from, to, seconds), "1.0 press x y", "1.2 move x y", "1.4 release", "5 scroll x y steps". Times are seconds
/// from the start; "#" starts a comment. A drag moves in steps of 1/60 s.
/// </summary>
public sealed class PointerScript
{
    private const float StepSeconds = 1 / 60f;
    private readonly List<(double time, PointerSample sample)> _samples;
    private int _next;

    private PointerScript(List<(double, PointerSample)> samples) => _samples = samples;

    /// <summary>The time of the last action.</summary>
    public double endTime => _samples.Count == 0 ? 0 : _samples[^1].time;

    public bool finished => _next >= _samples.Count;

    /// <exception cref="FormatException">A line is not an action; the message names the line.</exception>
    public static PointerScript Parse(string text)
    {
        var samples = new List<(double time, PointerSample sample)>();
        var position = Vector2.Zero;
        bool down = false;
        var lines = text.Split('\n');
        for (int n = 0; n < lines.Length; n++)
        {
            var line = lines[n];
            int hash = line.IndexOf('#');
            var words = (hash >= 0 ? line[..hash] : line).Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (words.Length == 0)
            {
                continue;
            }
            try
            {
                double t = Number(words, 0);
                void Add(double at, Vector2 p, bool isDown, float scroll = 0)
                {
                    position = p;
                    down = isDown;
                    samples.Add((at, new PointerSample(p, isDown, scroll)));
                }
                Vector2 Point(int at) => new((float)Number(words, at), (float)Number(words, at + 1));
                switch (words.Length > 1 ? words[1] : "")
                {
                    case "click" when words.Length == 4:
                        Add(t, Point(2), true);
                        Add(t, Point(2), false);
                        break;
                    case "press" when words.Length == 4:
                        Add(t, Point(2), true);
                        break;
                    case "move" when words.Length == 4:
                        Add(t, Point(2), down);
                        break;
                    case "release" when words.Length is 2 or 4:
                        Add(t, words.Length == 4 ? Point(2) : position, false);
                        break;
                    case "scroll" when words.Length == 5:
                        Add(t, Point(2), down, (float)Number(words, 4));
                        break;
                    case "drag" when words.Length == 7:
                        var from = Point(2);
                        var to = Point(4);
                        double seconds = Math.Max(0, Number(words, 6));
                        Add(t, from, true);
                        int steps = Math.Max(1, (int)Math.Ceiling(seconds / StepSeconds));
                        for (int i = 1; i <= steps; i++)
                        {
                            Add(t + seconds * i / steps, Vector2.Lerp(from, to, (float)i / steps), true);
                        }
                        Add(t + seconds, to, false);
                        break;
                    default:
                        throw new FormatException("unknown action or wrong number of values");
                }
            }
            catch (FormatException e)
            {
                throw new FormatException($"Pointer script line {n + 1} \"{line.Trim()}\": {e.Message}", e);
            }
        }
        // Stable: actions given for one moment keep their order.
        var ordered = samples.Select((s, i) => (s, i)).OrderBy(p => p.s.time).ThenBy(p => p.i).Select(p => p.s).ToList();
        return new PointerScript(ordered);
    }

    /// <summary>Feeds every sample due by <paramref name="time"/> (seconds from the start) to the pointer.</summary>
    public void Feed(double time, PointerInput pointer)
    {
        while (_next < _samples.Count && _samples[_next].time <= time + 1e-9)
        {
            pointer.Push(_samples[_next].sample);
            _next++;
        }
    }

    private static double Number(string[] words, int index) =>
        double.Parse(words[index], NumberStyles.Float, CultureInfo.InvariantCulture);
}
