/*
 * Runs the server as a child process with its data directory on a 16 MB tmpfs, fills that file
 * system, and checks how writes fail and whether they work again once space returns. The order of
 * steps carries the test: the login and the video key need room, so they come first, then the WAL
 * must drain, and only then is the disk filled. ServerProcess supplies the child process and the
 * running count of its log bytes, which is compared before and after the failing requests. Fill
 * uses up the space, and Run calls the system's mount and umount.
 */
using System.Diagnostics;
using System.Net;
using Velquin.Server.Tests;
using Xunit.Abstractions;

namespace Velquin.Server.FaultTests;

/// <summary>The data disk fills up under load: answers stay in the protocol's form, the log stays small, the server recovers.</summary>
public sealed class FullDiskTests(ITestOutputHelper output)
{
    // Hundreds of failing writes may add a few counted lines and one stack per kind and interval, nothing like a trace each.
    private const long LogBudgetBytes = 32 * 1024;
    /// <summary>
    /// Against the budget of 32,768 bytes, 400 failures leave about 82 bytes each, too little for a
    /// stack trace per failure.
    /// </summary>
    private const int Requests = 400;
    private const string Secret = "full-disk-test-secret";

    [SkippableFact]
    public async Task A_full_disk_fails_writes_in_the_protocols_form_with_a_log_under_32_KiB_and_the_server_recovers()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "a small tmpfs is made with mount, on Linux only");
        var mountPoint = Directory.CreateTempSubdirectory("velquin-full-disk-").FullName;
        // This comes before the try block, so the unmount in the finally block only runs for a
        // mount that succeeded.
        Skip.IfNot(Run("mount", "-t", "tmpfs", "-o", "size=16m", "tmpfs", mountPoint),
            "mounting a tmpfs needs root (or CAP_SYS_ADMIN), which this run does not have");
        try
        {
            // A rate limiter's refusal would fail the check for code 0 or 5 below, so both limits
            // are set to 0 for this burst from one address. The checkpoint interval of 0.2 seconds
            // keeps the wait for an empty WAL short.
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
            // Taken while the disk still has room, because the verification after the burst needs
            // a key that was really stored.
            var videoKey = AnswerAssert.Text(await player.CallWithTokenAsync("/kymb/ad/startVideo"), "videoKey");
            // Let the checkpointer empty the WAL, so the next write has to grow a file.
            var wal = new FileInfo(Path.Combine(mountPoint, "velquin.db-wal"));
            var deadline = DateTime.UtcNow.AddSeconds(30);
            do
            {
                // FileInfo keeps the length it last read, so each round needs Refresh. A missing
                // WAL file counts as empty.
                await Task.Delay(50);
                wal.Refresh();
            }
            while (wal.Exists && wal.Length > 0 && DateTime.UtcNow < deadline);
            Assert.True(!wal.Exists || wal.Length == 0, $"the WAL still holds {wal.Length} bytes before the disk fills");
            var filler = Path.Combine(mountPoint, "filler");
            Fill(filler);

            // Read after the fill, so that log lines from startup and the first login do not count
            // against the budget.
            var logBefore = server.LogBytes;
            var failed = 0;
            using var gate = new SemaphoreSlim(8);
            await Task.WhenAll(Enumerable.Range(0, Requests).Select(async i =>
            {
                await gate.WaitAsync();
                try
                {
                    // Even numbers send wxLogin and odd ones startVideo, 200 of each, with at most
                    // eight requests in flight.
                    var answer = i % 2 == 0
                        ? await player.CallAsync("/kymb/login/wxLogin", ("code", "abc"), ("imei", ""), ("oaid", ""), ("androidid", ""))
                        : await player.CallWithTokenAsync("/kymb/ad/startVideo");
                    var code = AnswerAssert.Int(answer, "code");
                    // Code 0 stays allowed because a write may still fit into space the files
                    // already hold. The check after the burst demands that more than 200 requests
                    // got 5.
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
            // This endpoint reports through its HTTP status, so a failed write has to show as 503
            // here and not as code 5.
            using (var verify = await TestServer.VerifyAsync(server.BaseUrl, Secret, player.UserId, videoKey, Guid.NewGuid().ToString("N")))
            {
                Assert.True(verify.StatusCode is HttpStatusCode.OK or HttpStatusCode.ServiceUnavailable,
                    $"{verify.StatusCode}: {await verify.Content.ReadAsStringAsync()}");
            }
            var logged = server.LogBytes - logBefore;
            output.WriteLine($"{failed} of {Requests} writes failed on the full disk; they wrote {logged} bytes of log");

            // Without enough failures the small log would prove nothing.
            Assert.True(failed > Requests / 2, $"only {failed} of {Requests} writes failed on the full disk");
            Assert.True(logged < LogBudgetBytes, $"{failed} failures wrote {logged} bytes of log:\n{server.Log}");
            Assert.False(server.HasExited);

            // Deleting the filler frees the space while the same process keeps running, so this
            // login shows recovery without a restart.
            File.Delete(filler);
            using var after = new ProtocolClient(server.BaseUrl);
            AnswerAssert.Success(await after.LogInAsGuestAsync());
        }
        finally
        {
            // The server was disposed on leaving the try block. The lazy unmount detaches the file
            // system even if something still holds it, and it must precede the delete, since a
            // mount point cannot be removed.
            Run("umount", "-l", mountPoint);
            Directory.Delete(mountPoint, recursive: true);
        }
    }

    private static void Fill(string path)
    {
        var block = new byte[64 * 1024];
        try
        {
            // The loop ends only by an exception. Disposing the stream closes the file but leaves
            // it on disk, so its blocks stay taken until the test deletes it.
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
            // Process.Start throws this when the program cannot be started, for example because it
            // is not installed; callers see the same false as for a non-zero exit code.
            return false;
        }
    }
}
