/*
 * Checks the server's settings from three sides: the server's settings file agrees with the
 * client's build file on the login placeholder, a bad value stops GameServerApp.CreateAsync with
 * an error naming the setting, and the real program, run as a child process, exits with a non-zero
 * code. The two start-up tests work in a temporary data folder that they delete whatever the
 * outcome. The comparison reads both files from the repository, which FindRepoRoot locates from
 * the test output folder.
 */
using System.Diagnostics;
using System.Text.Json;
using Microsoft.Extensions.Options;
using Velquin.Server.Hosting;

namespace Velquin.Server.Tests;

/// <summary>Server settings that must agree with the client's build settings.</summary>
public sealed class SettingsTests
{
    [Fact]
    public void The_placeholder_code_matches_the_client_build_setting()
    {
        var root = FindRepoRoot();
        using var build = JsonDocument.Parse(File.ReadAllText(Path.Combine(root, "settings", "build.json")));
        // JsonDocument rejects comments by default, so they must be skipped for a settings file
        // that holds any.
        using var server = JsonDocument.Parse(File.ReadAllText(Path.Combine(root, "src", "Velquin.Server", "appsettings.json")),
            new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
        Assert.Equal(
            build.RootElement.GetProperty("loginPlaceholderCode").GetString(),
            server.RootElement.GetProperty("Accounts").GetProperty("PlaceholderCode").GetString());
    }

    [Theory]
    [InlineData("SystemConfig:AutoFullVideoTime", "60,90")]
    [InlineData("SystemConfig:AutoFullVideoTime", "60,ninety,120")]
    [InlineData("SystemConfig:FullVideoType", "1,4")]
    [InlineData("SystemConfig:FullVideoType", "1;2")]
    [InlineData("SystemConfig:ClientVersion", "2")]
    [InlineData("Reward:VideoCoinsMin", "500")]
    [InlineData("Cash:Options:0:NeedMoney", "0")]
    [InlineData("Cash:Options:0:AmountFen", "0")]
    [InlineData("Turntable:Prizes:0:Weight", "0")]
    [InlineData("WeChat:AppSecret", "")]
    [InlineData("Payouts:BaseUrl", "ftp://payouts.example/")]
    [InlineData("Accounts:WelcomeBonusCoins", "-1")]
    [InlineData("Connections:MaxConnections", "0")]
    [InlineData("Connections:KeepAliveTimeoutSeconds", "0")]
    [InlineData("Connections:RequestBodyGraceSeconds", "1")]
    [InlineData("LogThrottle:IntervalSeconds", "0")]
    [InlineData("ForwardedHeaders:KnownProxies:0", "10.0.0.300")]
    [InlineData("ForwardedHeaders:KnownNetworks:0", "10.0.0.0/33")]
    public async Task A_bad_setting_stops_start_up_naming_it(string key, string value)
    {
        var folder = Directory.CreateTempSubdirectory("velquin-settings-").FullName;
        try
        {
            // The bad value is assigned last, so it replaces the valid one when the case is
            // WeChat:AppSecret itself. The two valid values keep the other cases from failing over
            // those settings instead.
            var failure = await Assert.ThrowsAsync<OptionsValidationException>(() => GameServerApp.CreateAsync([], new Dictionary<string, string?>
            {
                [DataDirectory.ConfigurationKey] = folder,
                ["SystemConfig:WeixinId"] = "wx5c3f8e21a9b04d67",
                ["WeChat:AppSecret"] = "secret",
                [key] = value,
            }));
            // For Cash:Options:0:NeedMoney the message must hold Cash and NeedMoney; the index
            // between them is not asked for.
            Assert.Contains(key.Split(':')[0], failure.Message);
            Assert.Contains(key.Split(':')[^1], failure.Message);
            // Validation must come before the data folder is used: no database file may be left in
            // it.
            Assert.Empty(Directory.GetFiles(folder));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task The_server_program_exits_non_zero_on_a_bad_setting()
    {
        var folder = Directory.CreateTempSubdirectory("velquin-settings-").FullName;
        try
        {
            var start = new ProcessStartInfo("dotnet")
            {
                ArgumentList = { typeof(GameServerApp).Assembly.Location, "--urls", "http://127.0.0.1:0", "--data-dir", folder, "--SystemConfig:FullVideoType", "x" },
                RedirectStandardError = true,
                RedirectStandardOutput = true,
            };
            using var server = Process.Start(start)!;
            // Should the program start serving instead of exiting, the wait is cancelled after 60
            // s and the test fails rather than hangs.
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            // Reading begins before the wait, since a child that fills its error pipe would block
            // and not exit.
            var error = server.StandardError.ReadToEndAsync(timeout.Token);
            await server.WaitForExitAsync(timeout.Token);
            Assert.NotEqual(0, server.ExitCode);
            Assert.Contains("SystemConfig:FullVideoType", await error);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static string FindRepoRoot()
    {
        // Climbs from the output folder; Parent is null at the file system's root, which ends the
        // loop and leads to the exception.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "settings", "build.json")) && Directory.Exists(Path.Combine(dir.FullName, "src")))
            {
                return dir.FullName;
            }
        }
        throw new InvalidOperationException("The repository root (with settings/build.json) was not found above " + AppContext.BaseDirectory);
    }
}
