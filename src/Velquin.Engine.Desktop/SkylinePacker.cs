namespace Velquin.Engine.Desktop;

/// <summary>
/// Places rectangles in a fixed-size page with the skyline bottom-left rule: each rectangle goes where its
/// top edge ends lowest, which keeps glyph rows of mixed heights tight. Places never move once given.
/// </summary>
public sealed class SkylinePacker
{
    // The skyline: left to right segments, each with the y where free space starts below it.
    private readonly List<(int X, int Y, int Width)> _skyline = [];
    private readonly int _padding;

    public int Width { get; }
    public int Height { get; }

    /// <param name="padding">Empty pixels kept right of and below each rectangle so filtered samples never bleed.</param>
    public SkylinePacker(int width, int height, int padding = 1)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        ArgumentOutOfRangeException.ThrowIfNegative(padding);
        Width = width;
        Height = height;
        _padding = padding;
        _skyline.Add((0, 0, width));
    }

    /// <summary>Finds a place for a width × height rectangle; false when the page has no room left for it.</summary>
    public bool TryPack(int width, int height, out PixelRect place)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(width);
        ArgumentOutOfRangeException.ThrowIfNegative(height);
        place = default;
        int paddedWidth = width + _padding;
        int paddedHeight = height + _padding;
        int bestIndex = -1, bestTop = int.MaxValue, bestSegmentWidth = int.MaxValue;

        for (int i = 0; i < _skyline.Count; i++)
        {
            int top = TopIfPlacedAt(i, paddedWidth, paddedHeight);
            if (top < 0)
            {
                continue;
            }
            if (top < bestTop || (top == bestTop && _skyline[i].Width < bestSegmentWidth))
            {
                bestIndex = i;
                bestTop = top;
                bestSegmentWidth = _skyline[i].Width;
            }
        }
        if (bestIndex < 0)
        {
            return false;
        }

        place = new PixelRect(_skyline[bestIndex].X, bestTop, width, height);
        RaiseSkyline(bestIndex, place.X, bestTop + paddedHeight, paddedWidth);
        return true;
    }

    // The y a rectangle would get with its left edge on segment i, or -1 if it does not fit there.
    private int TopIfPlacedAt(int index, int width, int height)
    {
        int x = _skyline[index].X;
        // The padding may hang over the right or bottom edge of the page; the pixels themselves may not.
        if (x + width - _padding > Width)
        {
            return -1;
        }
        int top = 0, remaining = width;
        for (int i = index; remaining > 0; i++)
        {
            if (i >= _skyline.Count)
            {
                return remaining <= _padding ? top : -1;
            }
            top = Math.Max(top, _skyline[i].Y);
            if (top + height - _padding > Height)
            {
                return -1;
            }
            remaining -= _skyline[i].Width;
        }
        return top;
    }

    private void RaiseSkyline(int index, int x, int y, int width)
    {
        int end = Math.Min(x + width, Width);
        _skyline.Insert(index, (x, y, end - x));
        int i = index + 1;
        while (i < _skyline.Count && _skyline[i].X < end)
        {
            var segment = _skyline[i];
            int segmentEnd = segment.X + segment.Width;
            if (segmentEnd <= end)
            {
                _skyline.RemoveAt(i);
                continue;
            }
            _skyline[i] = (end, segment.Y, segmentEnd - end);
            break;
        }
        for (int j = 0; j + 1 < _skyline.Count; j++)
        {
            if (_skyline[j].Y == _skyline[j + 1].Y)
            {
                _skyline[j] = (_skyline[j].X, _skyline[j].Y, _skyline[j].Width + _skyline[j + 1].Width);
                _skyline.RemoveAt(j + 1);
                j--;
            }
        }
    }
}
