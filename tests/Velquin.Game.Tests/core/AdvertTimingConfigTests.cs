/*
 * Checks how the advert intervals and types in the server's configuration are read when some
 * entries are unusable. The theory runs the whole start-up against a fake server until the login
 * scene is active, then compares the stored lists and the number of warnings; the second test
 * calls the interval reader directly.
 */
namespace Velquin.Game.Tests.core;

/// <summary>The advert timing of the system configuration, as the server may send it.</summary>
public class AdvertTimingConfigTests : IDisposable
{
    private readonly BuildSettings _settings = BuildSettings.Current;
    private readonly RecordingSdk _sdk = RecordingSdk.Install();
    private GameWorld? _world;
    private FakeGameServer? _server;

    /// <summary>
    /// The server and world stay null in the test that needs neither.
    /// </summary>
    public void Dispose()
    {
        _server?.Dispose();
        _world?.Dispose();
        _sdk.Dispose();
        BuildSettings.Override(_settings);
    }

    /// <summary>
    /// Blank entries are skipped silently. An unusable interval becomes 0 and keeps its place, so
    /// "60,x,120" gives 60, 0, 120, while an unusable type is dropped, so "1,two,3" gives 1, 3.
    /// </summary>
    public static TheoryData<string, string, int[], int[], int> Timings => new()
    {
        { "60,90,,120", "1,2,3", [60, 90, 120], [1, 2, 3], 0 },
        { "", "", [], [], 0 },
        { "60,x,120", "1,2,3", [60, 0, 120], [1, 2, 3], 1 },
        { "0,60,60", "1,2,3", [0, 60, 60], [1, 2, 3], 1 },
        { "-5,1.5,99999999999", "1,2,3", [0, 0, 0], [1, 2, 3], 3 },
        { "120,60,60", "1,two,3", [120, 60, 60], [1, 3], 1 },
        { "abc", "x", [0], [], 2 },
    };

    [Theory]
    [MemberData(nameof(Timings))]
    public void Unusable_entries_are_warned_about_and_start_up_goes_on(string intervals, string types, int[] expectedIntervals, int[] expectedTypes, int warnings)
    {
        using var log = LogRecorder.Start();
        string answer = SystemConfigAnswers.Build(intervals: intervals, types: types);
        _server = new FakeGameServer(_ => new FakeGameServer.Answer(200, answer));
        // The address must be in place before InitApp plays, since start-up fetches the
        // configuration.
        BuildSettings.Override(_settings with { ServerBaseUrl = _server.baseUrl });
        _world = new GameWorld();
        new InitApp().Play();

        _world.StepUntil(() => SceneManager.activeSceneName == Config.kLoginSceneName);

        var user = UserInfoManager.instance;
        Assert.Equal(expectedIntervals, user.fullVideoIntervals);
        Assert.Equal(expectedTypes, user.fullAdTypes);
        Assert.Equal(warnings, log.Lines.Count(l => l.StartsWith("warning: \"autoFullVideoTime\"") || l.StartsWith("warning: \"FullVideoType\"")));
    }

    [Fact]
    public void A_warning_names_the_entry_and_its_place()
    {
        using var log = LogRecorder.Start();
        Assert.Equal([60, 0], FullScreenAdGate.ReadIntervals("60,soon"));
        // Places count from zero, so the second entry is place 1.
        Assert.Equal(["warning: \"autoFullVideoTime\" entry \"soon\" is not a positive number of seconds: no automatic advert at place 1"], log.Lines);
    }
}
