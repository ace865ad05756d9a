namespace Velquin.Engine.Randomness;

/// <summary>
/// The one pseudo-random generator of the process (xorshift128, written here so a seed gives the same
/// sequence on every runtime). Seeded from the clock at start; <see cref="Seed"/> makes it repeatable.
/// Main thread only.
/// </summary>
public static class GameRandom
{
    private static uint s_x, s_y, s_z, s_w;

    static GameRandom() => Seed(Environment.TickCount);

    /// <summary>Restarts the sequence from a seed; the same seed always gives the same draws.</summary>
    public static void Seed(int seed)
    {
        // SplitMix64 spreads the seed over the four words, so near seeds (clock seconds) start far apart.
        ulong state = (ulong)(uint)seed;
        s_x = (uint)SplitMix(ref state);
        s_y = (uint)SplitMix(ref state);
        s_z = (uint)SplitMix(ref state);
        s_w = (uint)SplitMix(ref state);
        if ((s_x | s_y | s_z | s_w) == 0)
        {
            s_w = 1;
        }
    }

    /// <summary>An integer from <paramref name="min"/> up to but not including <paramref name="maxExclusive"/>; min when the range is empty.</summary>
    public static int Range(int min, int maxExclusive)
    {
        if (maxExclusive <= min)
        {
            return min;
        }
        ulong span = (ulong)((long)maxExclusive - min);
        return (int)(min + (long)((NextUInt() * span) >> 32));
    }

    /// <summary>A float from <paramref name="min"/> to <paramref name="max"/>, both included.</summary>
    public static float Range(float min, float max)
    {
        float value = (float)(min + (max - (double)min) * Unit());
        return Math.Clamp(value, Math.Min(min, max), Math.Max(min, max));
    }

    /// <summary>A float in [0, 1], both ends included.</summary>
    public static float value => (float)Unit();

    /// <summary>The next raw 32-bit draw.</summary>
    public static uint NextUInt()
    {
        uint t = s_x ^ (s_x << 11);
        s_x = s_y;
        s_y = s_z;
        s_z = s_w;
        s_w = s_w ^ (s_w >> 19) ^ t ^ (t >> 8);
        return s_w;
    }

    private static ulong SplitMix(ref ulong state)
    {
        ulong z = state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    private static double Unit() => NextUInt() / (double)uint.MaxValue;
}
