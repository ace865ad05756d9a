/*
 * Checks the ranges, repeatability and spread of the game's random numbers. The generator is
 * static and shared, so tests that draw many values seed it first, which makes a pass or failure
 * repeat exactly. Loops test bounds over many draws, and pinned values guard the sequence itself.
 */
using Velquin.Engine.Randomness;

namespace Velquin.Engine.Tests;

public class GameRandomTests
{
    [Theory]
    [InlineData(0, 2)]
    [InlineData(-3, 3)]
    [InlineData(5, 6)]
    [InlineData(int.MinValue, int.MaxValue)]
    public void Integer_range_excludes_the_upper_bound_and_reaches_the_lower(int min, int max)
    {
        GameRandom.Seed(7);
        bool sawMin = false;
        for (int i = 0; i < 20000; i++)
        {
            int v = GameRandom.Range(min, max);
            Assert.InRange(v, min, max - 1);
            sawMin |= v == min;
        }
        // Reaching the minimum is demanded only of narrow ranges, since 20000 draws cannot be
        // expected to hit one value among billions. The cast matters: int.MaxValue - int.MinValue
        // is 4294967295 as a long but would wrap to -1 as an int.
        Assert.True(sawMin || (long)max - min > 1000);
    }

    /// <summary>
    /// Reversed bounds are not swapped: (5, 1) gives 5, the first argument.
    /// </summary>
    [Theory]
    [InlineData(3, 3)]
    [InlineData(5, 1)]
    public void Empty_integer_range_gives_the_minimum(int min, int max) => Assert.Equal(min, GameRandom.Range(min, max));

    [Fact]
    public void Float_range_includes_both_bounds()
    {
        GameRandom.Seed(1);
        for (int i = 0; i < 10000; i++)
        {
            Assert.InRange(GameRandom.Range(-1f, 1f), -1f, 1f);
            Assert.InRange(GameRandom.value, 0f, 1f);
        }
        Assert.Equal(2f, GameRandom.Range(2f, 2f));
    }

    [Fact]
    public void Same_seed_gives_the_same_sequence_and_known_first_draws()
    {
        GameRandom.Seed(12345);
        var first = Enumerable.Range(0, 8).Select(_ => GameRandom.Range(0, 1000)).ToArray();
        GameRandom.Seed(12345);
        var second = Enumerable.Range(0, 8).Select(_ => GameRandom.Range(0, 1000)).ToArray();
        GameRandom.Seed(12346);
        var other = Enumerable.Range(0, 8).Select(_ => GameRandom.Range(0, 1000)).ToArray();

        Assert.Equal(first, second);
        Assert.NotEqual(first, other);
        // Pinned so a change of algorithm (which would change every seeded level) is noticed.
        GameRandom.Seed(0);
        Assert.Equal(new uint[] { 3886631615u, 2371159419u, 1203505827u }, new[] { GameRandom.NextUInt(), GameRandom.NextUInt(), GameRandom.NextUInt() });
    }

    [Fact]
    public void Draws_spread_over_the_range()
    {
        GameRandom.Seed(99);
        var counts = new int[10];
        for (int i = 0; i < 100000; i++)
        {
            counts[GameRandom.Range(0, 10)]++;
        }
        // 100000 draws over ten values average 10000 each, so the limits allow 5 percent either
        // way.
        Assert.All(counts, c => Assert.InRange(c, 9500, 10500));
    }
}
