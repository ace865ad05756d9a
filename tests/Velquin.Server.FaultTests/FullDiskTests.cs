using System.Diagnostics;
using System.Net;
using Velquin.Server.Tests;
using Xunit.Abstractions;

namespace Velquin.Server.FaultTests;

/// <summary>The data disk fills up under load: answers stay in the protocol's form, the log stays small, readiness says so, the server recovers.</summary>
public sealed class FullDiskTests(ITestOutputHelper output)
{
    // Hundreds of failing writes may add a few counted lines and one stack per kind and interval, nothing like a trace each.
    private const long LogBudgetBytes = 32 * 1024;
    private const int Requests = 400;
    private const string Secret = "full-disk-test-secret";

    [SkippableFact]
    public async Task A_full_disk_fails_writes_in_the_protocols_form_with_a_log_under_32_KiB_and_the_server_recovers()
    {
        var mountPoint = MountSmallDisk("16m");
        try
        {
            await using var server = await ServerProcess.StartAsync(mountPoint, new Dictionary<string, string>
            {
                ["Reward:MinSecondsToComplete"] = "0",
                ["RateLimits:PerAddressPermitsPerMinute"] = "0",
                ["RateLimits:PerAccountPermitsPerMinute"] = "0",
                ["AdVerification:Secret"] = Secret,
                ["Database:WalIdleCheckpointSeconds"] = "0.2",
            });
            using var player = new ProtocolClient(server.BaseUrl);
            await player.LogInAsGuestAsync();
            var videoKey = AnswerAssert.Text(await player.CallWithTokenAsync("/kymb/ad/startVideo"), "videoKey");
            var filler = await FillAfterCheckpointAsync(mountPoint);

            var logBefore = server.LogBytes;
            var failed = 0;
            using var gate = new SemaphoreSlim(8);
            await Task.WhenAll(Enumerable.Range(0, Requests).Select(async i =>
            {
                await gate.WaitAsync();
                try
                {
                    var answer = i % 2 == 0
                        ? await player.CallAsync("/kymb/login/wxLogin", ("code", "abc"), ("imei", ""), ("oaid", ""), ("androidid", ""))
                        : await player.CallWithTokenAsync("/kymb/ad/startVideo");
                    var code = AnswerAssert.Int(answer, "code");
                    Assert.True(code is 0 or 5, answer.GetRawText());
                    if (code == 5)
                    {
                        Interlocked.Increment(ref failed);
                    }
                }
                finally
                {
                    gate.Release();
                }
            }));
            using (var verify = await TestServer.VerifyAsync(server.BaseUrl, Secret, player.UserId, videoKey, Guid.NewGuid().ToString("N")))
            {
                Assert.True(verify.StatusCode is HttpStatusCode.OK or HttpStatusCode.ServiceUnavailable,
                    $"{verify.StatusCode}: {await verify.Content.ReadAsStringAsync()}");
            }
            var logged = server.LogBytes - logBefore;
            output.WriteLine($"{failed} of {Requests} writes failed on the full disk; they wrote {logged} bytes of log");

            Assert.True(failed > Requests / 2, $"only {failed} of {Requests} writes failed on the full disk");
            Assert.True(logged < LogBudgetBytes, $"{failed} failures wrote {logged} bytes of log:\n{server.Log}");
            Assert.False(server.HasExited);

            File.Delete(filler);
            using var after = new ProtocolClient(server.BaseUrl);
            AnswerAssert.Success(await after.LogInAsGuestAsync());
        }
        finally
        {
            Unmount(mountPoint);
        }
    }

    [SkippableFact]
    public async Task Readiness_answers_503_while_writes_fail_on_a_full_disk_and_200_once_a_write_gets_through()
    {
        var mountPoint = MountSmallDisk("4m");
        try
        {
            await using var server = await ServerProcess.StartAsync(mountPoint, new Dictionary<string, string>
            {
                ["RateLimits:PerAddressPermitsPerMinute"] = "0",
                ["Database:WalIdleCheckpointSeconds"] = "0.2",
            });
            using var http = new HttpClient { BaseAddress = server.BaseUrl };
            using var player = new ProtocolClient(server.BaseUrl);
            AnswerAssert.Success(await player.LogInAsGuestAsync());
            Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("health/ready")).StatusCode);
            var filler = await FillAfterCheckpointAsync(mountPoint);

            // Reads still work, so only the failed writes can tell readiness the disk is full.
            var codes = new List<int>();
            for (var i = 0; i < 20; i++)
            {
                codes.Add(AnswerAssert.Int(await player.CallAsync("/kymb/login/wxLogin", ("code", "abc"), ("imei", ""), ("oaid", ""), ("androidid", "")), "code"));
            }
            Assert.Contains(5, codes);
            Assert.Equal(HttpStatusCode.ServiceUnavailable, (await http.GetAsync("health/ready")).StatusCode);
            Assert.Equal(HttpStatusCode.ServiceUnavailable, (await http.GetAsync("health/ready")).StatusCode);
            Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("health")).StatusCode);

            // No game traffic meanwhile: readiness finds out by itself that writes get through again.
            File.Delete(filler);
            Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("health/ready")).StatusCode);
            AnswerAssert.Success(await player.CallAsync("/kymb/login/wxLogin", ("code", "abc"), ("imei", ""), ("oaid", ""), ("androidid", "")));
        }
        finally
        {
            Unmount(mountPoint);
        }
    }

    /// <summary>A fresh tmpfs of <paramref name="size"/>, or the test skipped where mounting is not allowed.</summary>
    private static string MountSmallDisk(string size)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "a small tmpfs is made with mount, on Linux only");
        var mountPoint = Directory.CreateTempSubdirectory("velquin-full-disk-").FullName;
        if (!Run("mount", "-t", "tmpfs", "-o", "size=" + size, "tmpfs", mountPoint))
        {
            Directory.Delete(mountPoint);
            Skip.If(true, "mounting a tmpfs needs root (or CAP_SYS_ADMIN), which this run does not have");
        }
        return mountPoint;
    }

    private static void Unmount(string mountPoint)
    {
        Run("umount", "-l", mountPoint);
        Directory.Delete(mountPoint, recursive: true);
    }

    /// <summary>Waits for the checkpointer to empty the WAL, so the next write has to grow a file, then fills the disk.</summary>
    private static async Task<string> FillAfterCheckpointAsync(string mountPoint)
    {
        var wal = new FileInfo(Path.Combine(mountPoint, "velquin.db-wal"));
        var deadline = DateTime.UtcNow.AddSeconds(30);
        do
        {
            await Task.Delay(50);
            wal.Refresh();
        }
        while (wal.Exists && wal.Length > 0 && DateTime.UtcNow < deadline);
        Assert.True(!wal.Exists || wal.Length == 0, $"the WAL still holds {wal.Length} bytes before the disk fills");
        var filler = Path.Combine(mountPoint, "filler");
        Fill(filler);
        return filler;
    }

    private static void Fill(string path)
    {
        var block = new byte[64 * 1024];
        try
        {
            using var file = File.Create(path);
            while (true)
            {
                file.Write(block);
                file.Flush();
            }
        }
        catch (IOException)
        {
            // No space left: the point of the exercise.
        }
    }

    private static bool Run(string program, params string[] arguments)
    {
        try
        {
            using var process = Process.Start(new ProcessStartInfo(program, arguments)
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
            })!;
            process.WaitForExit();
            return process.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}
