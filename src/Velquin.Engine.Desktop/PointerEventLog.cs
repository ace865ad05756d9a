using System.Numerics;
using Velquin.Engine.Input;

namespace Velquin.Engine.Desktop;

/// <summary>
/// The pointer's events as a window system delivered them, one reading each, until the input source takes them:
/// a press and a release between two polls both stay, each where it happened. Safe to fill from another thread.
/// </summary>
internal sealed class PointerEventLog
{
    private readonly object _gate = new();
    private readonly List<PointerReading> _readings = [];
    private Vector2 _pixel;
    private bool _leftDown;
    private bool _lastWasMove;

    public void Button(Vector2 pixel, bool down)
    {
        lock (_gate)
        {
            _leftDown = down;
            Add(new PointerReading(pixel, down));
        }
    }

    /// <param name="steps">Wheel steps, positive away from the user.</param>
    public void Wheel(Vector2 pixel, float steps)
    {
        lock (_gate)
        {
            Add(new PointerReading(pixel, _leftDown, steps));
        }
    }

    public void Move(Vector2 pixel)
    {
        lock (_gate)
        {
            // Moves between two button changes only matter where they end.
            if (_lastWasMove && _readings.Count > 0)
            {
                _readings[^1] = _readings[^1] with { Pixel = pixel };
            }
            else
            {
                _readings.Add(new PointerReading(pixel, _leftDown));
            }
            _pixel = pixel;
            _lastWasMove = true;
        }
    }

    /// <summary>The window lost the pointer (focus went elsewhere): a held button is let go where the pointer was.</summary>
    public void LetGo()
    {
        lock (_gate)
        {
            if (_leftDown)
            {
                Button(_pixel, false);
            }
        }
    }

    /// <summary>Moves the readings gathered since the last call to <paramref name="into"/>, oldest first.</summary>
    public void TakeReadings(List<PointerReading> into)
    {
        lock (_gate)
        {
            into.AddRange(_readings);
            _readings.Clear();
            _lastWasMove = false;
        }
    }

    private void Add(PointerReading reading)
    {
        _readings.Add(reading);
        _pixel = reading.Pixel;
        _lastWasMove = false;
    }
}
