using System.Numerics;

namespace Velquin.Engine.Input;

/// <summary>
/// The pointer as the event system sees it: a queue of samples in layout coordinates, consumed once per
/// frame in order (so a press and a release given in one frame both count). Tests and replays feed it
/// directly; a backend feeds it from the mouse.
/// </summary>
public sealed class PointerInput
{
    private readonly Queue<PointerSample> _pending = new();
    private PointerSample _last;

    /// <summary>The last known state.</summary>
    public PointerSample current => _pending.Count > 0 ? _pending.Last() : _last;

    public void MoveTo(float x, float y) => Push(new PointerSample(new Vector2(x, y), current.isDown));

    public void Press(float x, float y) => Push(new PointerSample(new Vector2(x, y), true));

    /// <summary>Releases where the pointer is, or at (x, y) when given.</summary>
    public void Release() => Push(current with { isDown = false, scroll = 0 });

    public void Release(float x, float y) => Push(new PointerSample(new Vector2(x, y), false));

    public void Scroll(float amount) => Push(current with { scroll = amount });

    /// <summary>A press and release at one point.</summary>
    public void Click(float x, float y)
    {
        Press(x, y);
        Release(x, y);
    }

    public void Push(PointerSample sample) => _pending.Enqueue(sample);

    /// <summary>Takes the next queued sample; false when the queue is empty.</summary>
    internal bool TryTake(out PointerSample sample)
    {
        if (_pending.TryDequeue(out sample))
        {
            _last = sample with { scroll = 0 };
            return true;
        }
        return false;
    }
}
