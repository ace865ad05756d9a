using Microsoft.Extensions.Logging;
using Velquin.Server.Logging;

namespace Velquin.Server.Tests;

/// <summary>Repeats are folded into counts, and a flood of distinct messages cannot make the throttle grow without end.</summary>
public sealed class LogThrottleTests
{
    [Fact]
    public void Once_every_kind_slot_is_busy_a_new_kind_is_written_each_time_without_being_tracked()
    {
        using var throttle = new LogThrottle(TimeSpan.FromHours(1), TimeProvider.System);
        var reported = 0;
        throttle.OnSuppressed((_, _, _, _) => reported++);
        // Each kind is new and was just written, so a flush can forget none of them.
        Assert.All(Enumerable.Range(0, 10_000), i => Assert.True(throttle.ShouldWrite(Kind("formatted " + i), LogLevel.Warning)));
        Assert.False(throttle.ShouldWrite(Kind("formatted 0"), LogLevel.Warning));

        var untracked = Kind("one more");
        Assert.True(throttle.ShouldWrite(untracked, LogLevel.Warning));
        Assert.True(throttle.ShouldWrite(untracked, LogLevel.Warning));
        throttle.Flush();
        Assert.Equal(1, reported);
    }

    private static LogKind Kind(string template) => new("Velquin.Test", 0, template, null);
}
