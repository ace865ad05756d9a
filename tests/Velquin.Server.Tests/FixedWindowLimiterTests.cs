using Microsoft.Extensions.Time.Testing;
using Velquin.Server.Hosting;

namespace Velquin.Server.Tests;

/// <summary>Windows worked out on request: they begin again on time with no timer running, back to back while a key is in use.</summary>
public sealed class FixedWindowLimiterTests
{
    private const int Permits = 3;
    private static readonly TimeSpan s_minute = TimeSpan.FromMinutes(1);

    public static TheoryData<double?, double, bool> Probes() => new()
    {
        // seconds after the first request: when the budget is spent again (null: never), when one more is asked; granted
        { null, 59.9, false },
        { null, 60, true },
        { null, 3600, true },
        // Spent again 5 s into the next window, which began at 60 s: it ends at 120 s.
        { 65, 119.9, false },
        { 65, 120, true },
        // Asked for only 15 s after its window ended, the key was forgotten: its new window runs from 75 s to 135 s.
        { 75, 120, false },
        { 75, 135, true },
    };

    [Theory]
    [MemberData(nameof(Probes))]
    public void A_spent_window_begins_again_a_minute_after_it_began_without_any_timer(double? spentAgainAt, double probeAt, bool granted)
    {
        var time = new FakeTimeProvider();
        var limiter = new FixedWindowLimiter<string>(Permits, s_minute, time);
        var start = time.GetUtcNow();
        void At(double seconds) => time.SetUtcNow(start + TimeSpan.FromSeconds(seconds));

        Spend(limiter, "a");
        if (spentAgainAt is { } again)
        {
            At(again);
            Spend(limiter, "a");
        }
        At(probeAt);

        Assert.Equal(granted, limiter.TryAcquire("a"));
    }

    [Fact]
    public void Keys_idle_past_their_window_are_forgotten_and_others_kept()
    {
        var time = new FakeTimeProvider();
        var limiter = new FixedWindowLimiter<int>(Permits, s_minute, time);
        for (var key = 0; key < 1000; key++)
        {
            limiter.TryAcquire(key);
        }
        time.Advance(TimeSpan.FromSeconds(65));
        Spend(limiter, -1);
        time.Advance(TimeSpan.FromSeconds(11));

        // Forgetting the idle keys must not forget the budget spent 11 s ago.
        Assert.False(limiter.TryAcquire(-1));
        Assert.Equal(1, limiter.Count);
    }

    [Fact]
    public void Requests_racing_the_forgetting_of_their_key_never_get_more_than_the_budget()
    {
        var time = new FakeTimeProvider();
        const int permits = 200;
        var limiter = new FixedWindowLimiter<string>(permits, s_minute, time);
        for (var round = 0; round < 500; round++)
        {
            // Each round finds the key idle, so whichever request comes first forgets it while the others count.
            time.Advance(TimeSpan.FromSeconds(75));
            var granted = 0;
            Parallel.For(0, 8, worker =>
            {
                for (var i = 0; i < 100; i++)
                {
                    // Now and then another key, whose request may be the one that forgets this key.
                    var key = i % 10 == 0 ? "other" + worker : "key";
                    if (limiter.TryAcquire(key) && key == "key")
                    {
                        Interlocked.Increment(ref granted);
                    }
                }
            });
            Assert.Equal(permits, granted);
        }
    }

    private static void Spend<TKey>(FixedWindowLimiter<TKey> limiter, TKey key) where TKey : notnull
    {
        for (var i = 0; i < Permits; i++)
        {
            Assert.True(limiter.TryAcquire(key));
        }
        Assert.False(limiter.TryAcquire(key));
    }
}
