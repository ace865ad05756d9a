using Velquin.Server.Tests;

namespace Velquin.Server.FaultTests;

/// <summary>A flood of writes leaves the SQLite WAL near its limit while it lasts and empty soon after it stops.</summary>
public sealed class WalBoundTests
{
    private const long LimitBytes = 1 << 20;

    [Fact]
    public async Task The_write_ahead_log_stays_bounded_during_a_login_flood_and_is_emptied_when_writes_pause()
    {
        await using var server = await TestServer.StartAsync(("SystemConfig:WeixinId", TestServer.WeChatAppId),
            ("Database:WalSizeLimitMegabytes", "1"), ("Database:WalIdleCheckpointSeconds", "0.5"));
        var wal = new FileInfo(Path.Combine(server.Database.DataDirectory, "velquin.db-wal"));
        using var client = server.NewClient();
        await client.ConfigureAsync();

        long largest = 0;
        using var sampling = new CancellationTokenSource();
        var sampler = Task.Run(async () =>
        {
            while (!sampling.IsCancellationRequested)
            {
                wal.Refresh();
                largest = Math.Max(largest, wal.Exists ? wal.Length : 0);
                await Task.Delay(5);
            }
        });
        // WeChat logins write an account and a token each; with long open ids the flood writes tens of megabytes.
        using var gate = new SemaphoreSlim(32);
        await Task.WhenAll(Enumerable.Range(0, 3000).Select(async i =>
        {
            await gate.WaitAsync();
            try
            {
                AnswerAssert.Success(await client.LogInWithWeChatAsync(server.WeChat.IssueCode($"wechat-user-{i}-{new string('x', 100)}")));
            }
            finally
            {
                gate.Release();
            }
        }));
        await sampling.CancelAsync();
        await sampler;

        Assert.True(largest < 8 * LimitBytes, $"the WAL reached {largest} bytes against a limit of {LimitBytes}");
        // The flood must have gone through the WAL, or the bound above shows nothing.
        Assert.True(largest >= LimitBytes / 2, $"the WAL reached only {largest} bytes during the flood, against a limit of {LimitBytes}");
        var deadline = DateTime.UtcNow.AddSeconds(5);
        do
        {
            await Task.Delay(100);
            wal.Refresh();
        }
        while (wal.Exists && wal.Length > 0 && DateTime.UtcNow < deadline);
        Assert.True(!wal.Exists || wal.Length == 0, $"the WAL still holds {wal.Length} bytes after writes paused");
    }
}
