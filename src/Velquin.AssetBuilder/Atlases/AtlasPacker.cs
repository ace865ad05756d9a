/*
 * Finds a position for each sprite rectangle in one shared texture. Pack tries the power-of-two
 * widths from 64 to 4096, has TryPack lay the sprites out in rows at each width, rounds the height
 * needed up to a power of two and keeps the result with the smallest area. No state is kept
 * between calls.
 */
namespace Velquin.AssetBuilder.Atlases;

/// <summary>Shelf packing of sprite sizes into the smallest power-of-two texture that holds them.</summary>
internal static class AtlasPacker
{
    public const int Padding = 2;
    private const int MaxSize = 4096;

    /// <summary>
    /// Index is the sprite's position in the list given to Pack. Placements come back in packing
    /// order, so match them by Index.
    /// </summary>
    public sealed record Placement(int Index, int X, int Y);

    public static (int Width, int Height, IReadOnlyList<Placement> Placements) Pack(IReadOnlyList<(int W, int H)> sizes)
    {
        (int, int, IReadOnlyList<Placement>)? best = null;
        for (var width = 64; width <= MaxSize; width *= 2)
        {
            var placements = TryPack(sizes, width, out var usedHeight);
            if (placements is null)
            {
                continue;
            }
            var height = 64;
            // A used height of 130 gives 256; an empty list ends up at 64 x 64.
            while (height < usedHeight)
            {
                height *= 2;
            }
            if (height > MaxSize)
            {
                continue;
            }
            var area = (long)width * height;
            var bestArea = best is null ? long.MaxValue : (long)best.Value.Item1 * best.Value.Item2;
            // Equal areas: the squarer texture, which keeps both sides within small GPU limits.
            if (area < bestArea || area == bestArea && Math.Max(width, height) < Math.Max(best!.Value.Item1, best.Value.Item2))
            {
                best = (width, height, placements);
            }
        }
        return best ?? throw new AssetBuildException($"sprites do not fit a {MaxSize} x {MaxSize} texture");
    }

    private static List<Placement>? TryPack(IReadOnlyList<(int W, int H)> sizes, int width, out int usedHeight)
    {
        // Tallest first, so sprites that share a shelf have similar heights and waste little space
        // below them.
        var order = Enumerable.Range(0, sizes.Count).OrderByDescending(i => sizes[i].H).ThenByDescending(i => sizes[i].W).ThenBy(i => i);
        var placements = new List<Placement>();
        int x = Padding, y = Padding, shelf = 0;
        usedHeight = 0;
        foreach (var i in order)
        {
            var (w, h) = sizes[i];
            if (w + 2 * Padding > width)
            {
                return null;
            }
            // At width 64, two sprites 30 wide need two shelves: the second would start at 34, and
            // 34 + 30 + 2 is 66.
            if (x + w + Padding > width)
            {
                x = Padding;
                y += shelf + Padding;
                shelf = 0;
            }
            placements.Add(new Placement(i, x, y));
            x += w + Padding;
            shelf = Math.Max(shelf, h);
            usedHeight = Math.Max(usedHeight, y + h + Padding);
        }
        return placements;
    }
}
