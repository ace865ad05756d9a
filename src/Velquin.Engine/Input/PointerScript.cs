using System.Globalization;
using System.Numerics;
using Velquin.Engine.Objects;
using Velquin.Engine.UI;

namespace Velquin.Engine.Input;

/// <summary>
/// Timed pointer actions in layout coordinates, one a line: "2.0 click 360 1000", "3.0 drag 100 900 400 300 0.5"
/// (from, to, seconds), "1.0 press x y", "1.2 move x y", "1.4 release", "5 scroll x y steps". Times are seconds
/// from the start; "#" starts a comment. A drag moves in steps of 1/60 s.
/// A wait holds the rest of the script until a state has come, however long that takes: "wait NAME" until an
/// active object of that name is in the scene, "wait !NAME" until none is, "wait NAME x y" until a press at x y
/// would reach it (the topmost raycast target there is that object or inside it). The times of the lines after a
/// wait count from the moment it was met.
/// </summary>
public sealed class PointerScript
{
    private const float StepSeconds = 1 / 60f;
    private readonly List<Step> _steps;
    private int _next;
    private double _origin;

    private PointerScript(List<Step> steps) => _steps = steps;

    /// <summary>The time of the last action, from the start or from the last wait before it.</summary>
    public double EndTime => _steps.LastOrDefault(s => s.Wait is null)?.Time ?? 0;

    public bool Finished => _next >= _steps.Count;

    /// <summary>The wait holding the script now, if any.</summary>
    public Wait? Waiting => _next < _steps.Count ? _steps[_next].Wait : null;

    /// <exception cref="FormatException">A line is not an action; the message names the line.</exception>
    public static PointerScript Parse(string text)
    {
        var steps = new List<Step>();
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
                if (words[0] == "wait")
                {
                    steps.AddRange(InTimeOrder(samples));
                    samples.Clear();
                    steps.Add(new Step(0, default, ParseWait(words)));
                    continue;
                }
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
                        int moves = Math.Max(1, (int)Math.Ceiling(seconds / StepSeconds));
                        for (int i = 1; i <= moves; i++)
                        {
                            Add(t + seconds * i / moves, Vector2.Lerp(from, to, (float)i / moves), true);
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
        steps.AddRange(InTimeOrder(samples));
        return new PointerScript(steps);
    }

    /// <summary>
    /// Feeds every sample due by <paramref name="time"/> (seconds from the start) to the UI's pointer, and passes
    /// each wait whose state the UI shows.
    /// </summary>
    public void Feed(double time, UiContext ui)
    {
        while (_next < _steps.Count)
        {
            var step = _steps[_next];
            if (step.Wait is { } wait)
            {
                if (!IsMet(wait, ui))
                {
                    return;
                }
                _origin = time;
            }
            else if (_origin + step.Time <= time + 1e-9)
            {
                ui.pointer.Push(step.Sample);
            }
            else
            {
                return;
            }
            _next++;
        }
    }

    private static bool IsMet(Wait wait, UiContext ui)
    {
        if (wait.At is { } point)
        {
            for (var t = ui.events.Raycast(point).gameObject?.transform; t is not null; t = t.parent)
            {
                if (t.gameObject.name == wait.Name)
                {
                    return true;
                }
            }
            return false;
        }
        bool shown = EngineObject.FindObjectsOfType<Transform>().Exists(t => t.gameObject.name == wait.Name);
        return shown != wait.Gone;
    }

    private static Wait ParseWait(string[] words)
    {
        switch (words.Length)
        {
            case 2 when words[1] != "!":
                bool gone = words[1].StartsWith('!');
                return new Wait(gone ? words[1][1..] : words[1], null, gone);
            case 4 when !words[1].StartsWith('!'):
                return new Wait(words[1], new Vector2((float)Number(words, 2), (float)Number(words, 3)), Gone: false);
            default:
                throw new FormatException("a wait names an object, and may give a point");
        }
    }

    // Stable: actions given for one moment keep their order.
    private static IEnumerable<Step> InTimeOrder(List<(double time, PointerSample sample)> samples) =>
        samples.Select((s, i) => (s, i)).OrderBy(p => p.s.time).ThenBy(p => p.i).Select(p => new Step(p.s.time, p.s.sample, null)).ToList();

    private static double Number(string[] words, int index) =>
        double.Parse(words[index], NumberStyles.Float, CultureInfo.InvariantCulture);

    /// <summary>A state the script waits for: an object shown or gone, or reached by a press at a point.</summary>
    public sealed record Wait(string Name, Vector2? At, bool Gone);

    private sealed record Step(double Time, PointerSample Sample, Wait? Wait);
}
