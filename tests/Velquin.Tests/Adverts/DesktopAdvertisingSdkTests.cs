using Velquin.Adverts;
using Velquin.Game;
using Velquin.Server.Economy;

namespace Velquin.Tests.Adverts;

/// <summary>
/// AdvertWorld resets and replaces static game state, so these tests must not run beside others
/// that use it; xUnit runs the tests of one collection one after another.
/// </summary>
[Collection(EngineHostCollection.Name)]
public class DesktopAdvertisingSdkTests : IDisposable
{
    private const string kSecret = "shared-secret-of-the-network";

    /// <summary>
    /// The waits in the tests are chosen to land just past these marks: 0.6 s for the 0.5 s load,
    /// 1.1 s for the skip button and 3.1 s for the end of the countdown. A change here means
    /// changing those waits too.
    /// </summary>
    private static readonly AdvertSettings s_settings = new()
    {
        LoadDelaySeconds = 0.5f,
        Reward = new AdvertTiming { CountdownSeconds = 3, SkipAfterSeconds = 1 },
        FullScreen = new AdvertTiming { CountdownSeconds = 3, SkipAfterSeconds = 1 },
    };

    private readonly VerificationRecorder _network = new();
    private readonly List<AdvertEvent> _events = [];
    /// <summary>
    /// Set by the test, not by a constructor, since the settings differ. Keeping it in a field lets
    /// Dispose clean up after a failed test.
    /// </summary>
    private AdvertWorld? _world;

    public void Dispose()
    {
        // The world goes before the recorder, because its verifier posts there.
        _world?.Dispose();
        _network.Dispose();
    }

    /// <summary>
    /// Has to run before LoadAndShow, which uses the world stored here.
    /// </summary>
    private AdvertWorld World(AdvertSettings settings, Random? random = null) =>
        _world = new AdvertWorld(settings, new RewardVerifier(_network.baseUrl, kSecret), random);

    /// <summary>
    /// The user and key given here must come back as user_id and custom_data in the verification
    /// post.
    /// </summary>
    private static AdvertRequest Request(AdvertKind kind) => SampleAdverts.Request(kind, "42", "exchange-key-1");

    private void LoadAndShow(AdvertKind kind)
    {
        _world!.sdk.Load(Request(kind), (k, e, _) =>
        {
            Assert.Equal(kind, k);
            // Recorded before Show is called, so that events raised during Show are listed after
            // Cached.
            _events.Add(e);
            if (e == AdvertEvent.Cached)
            {
                _world.sdk.Show(k, PangleAdGlue.kGameFinishRewardScene);
            }
        });
        // Long enough for the 0.5 s load to finish and the advert to open, which leaves about 0.1
        // s of it already played.
        _world.Wait(0.6f);
    }

    /// <summary>
    /// Public because a public test method takes it as a parameter. Within this class the name
    /// hides System.Action.
    /// </summary>
    public enum Action
    {
        WatchThenClose,
        /// <summary>
        /// Skipping closes the advert by itself, so this case never clicks the close button.
        /// </summary>
        SkipThenClose,
        CloseEarly,
    }

    /// <summary>
    /// Only a rewarded video watched to its end is verified. Full-screen videos post nothing, and
    /// neither does a rewarded one that is skipped or closed early.
    /// </summary>
    [Theory]
    [InlineData(AdvertKind.RewardVideo, Action.WatchThenClose, new[] { AdvertEvent.Shown, AdvertEvent.RewardVerified, AdvertEvent.VideoComplete, AdvertEvent.Closed }, 1)]
    [InlineData(AdvertKind.RewardVideo, Action.SkipThenClose, new[] { AdvertEvent.Shown, AdvertEvent.Skipped, AdvertEvent.Closed }, 0)]
    [InlineData(AdvertKind.RewardVideo, Action.CloseEarly, new[] { AdvertEvent.Shown, AdvertEvent.Closed }, 0)]
    [InlineData(AdvertKind.FullScreenVideo, Action.WatchThenClose, new[] { AdvertEvent.Shown, AdvertEvent.VideoComplete, AdvertEvent.Closed }, 0)]
    [InlineData(AdvertKind.FullScreenVideo, Action.SkipThenClose, new[] { AdvertEvent.Shown, AdvertEvent.Skipped, AdvertEvent.Closed }, 0)]
    [InlineData(AdvertKind.FullScreenVideo, Action.CloseEarly, new[] { AdvertEvent.Shown, AdvertEvent.Closed }, 0)]
    public void The_player_s_actions_give_the_sdk_s_event_sequence(AdvertKind kind, Action action, AdvertEvent[] shown, int verifications)
    {
        var world = World(s_settings);
        LoadAndShow(kind);
        var screen = world.sdk.Screen!;
        Assert.True(screen.gameObject.activeInHierarchy);
        Assert.False(screen.SkipBtn!.activeSelf);

        switch (action)
        {
            case Action.WatchThenClose:
                world.Wait(3.1f);
                // RewardVerified comes before VideoComplete, so the end waits for an HTTP answer.
                // That takes real time, which StepUntil allows for and Wait does not.
                world.StepUntil(() => _events.Contains(AdvertEvent.VideoComplete));
                // A finished video stays on screen until the player closes it.
                Assert.True(screen.gameObject.activeInHierarchy);
                world.Click(screen.CloseBtn!);
                break;
            case Action.SkipThenClose:
                world.Wait(1.1f);
                Assert.True(screen.SkipBtn.activeSelf);
                world.Click(screen.SkipBtn);
                break;
            case Action.CloseEarly:
                world.Wait(0.5f);
                world.Click(screen.CloseBtn!);
                break;
        }
        // Gives late or repeated events time to arrive before the whole list is compared.
        world.Wait(0.5f);

        Assert.Equal([AdvertEvent.Loaded, AdvertEvent.Cached, .. shown], _events);
        Assert.False(screen.gameObject.activeInHierarchy);
        Assert.False(world.sdk.IsPlaying);
        Assert.Equal(verifications, _network.posts.Count);
    }

    [Theory]
    [InlineData(AdvertKind.RewardVideo)]
    [InlineData(AdvertKind.FullScreenVideo)]
    public void A_playing_advert_s_countdown_ticks_each_second_in_a_window_that_sleeps_while_nothing_moves(AdvertKind kind)
    {
        var world = World(s_settings);
        LoadAndShow(kind);
        var countdown = world.sdk.Screen!.Countdown!;
        // The first text is noted at 0 although the advert has already played for a moment, so the
        // gap up to the second tick is short. Only the gap between the second and third is
        // measured below.
        var ticks = new List<(string text, double at)> { (countdown.text, 0) };
        // Stepped as an idle window steps: each wait as long as the engine allows, with no idle step to catch up.
        for (double at = 0; at < 2.5;)
        {
            // Waits at least one frame, so the loop moves on. If the engine allowed too long a
            // sleep, the step would jump over a number: 2 s at once would go from 3 to 1.
            double wait = Math.Clamp(world.secondsUntilNextStep, AdvertWorld.kFrame, 10);
            world.Step(1, (float)wait);
            at += wait;
            if (countdown.text != ticks[^1].text)
            {
                ticks.Add((countdown.text, at));
            }
        }

        Assert.Equal(["3 秒", "2 秒", "1 秒"], ticks.Select(t => t.text));
        // Allows two frames either way, so between about 0.967 and 1.033 s.
        Assert.InRange(ticks[2].at - ticks[1].at, 1 - 2 * AdvertWorld.kFrame, 1 + 2 * AdvertWorld.kFrame);
    }

    [Fact]
    public void A_watched_rewarded_video_is_verified_with_the_request_s_user_and_key_under_a_fresh_signed_transaction()
    {
        var world = World(s_settings);
        LoadAndShow(AdvertKind.RewardVideo);
        world.Wait(3.1f);
        world.StepUntil(() => _events.Contains(AdvertEvent.VideoComplete));
        world.Click(world.sdk.Screen!.CloseBtn!);
        LoadAndShow(AdvertKind.RewardVideo);
        world.Wait(3.1f);
        // _events still holds the first video's VideoComplete, so waiting for that event would
        // return at once. The second post is the sign to wait for.
        world.StepUntil(() => _network.posts.Count == 2);

        var posts = _network.posts.ToArray();
        foreach (var (path, form) in posts)
        {
            Assert.Equal("/ad/verify", path);
            Assert.Equal(["custom_data", "signature", "timestamp", "transaction_id", "user_id"], form.Keys.Order());
            Assert.Equal(("42", "exchange-key-1"), (form["user_id"], form["custom_data"]));
            Assert.InRange(long.Parse(form["timestamp"]), DateTimeOffset.UtcNow.ToUnixTimeSeconds() - 30, DateTimeOffset.UtcNow.ToUnixTimeSeconds() + 1);
            // Recomputed with the server's own signing code, so client and server must agree on
            // the order of the fields as well as on the secret.
            Assert.Equal(RewardSignature.Sign(kSecret, form["custom_data"], form["timestamp"], form["transaction_id"], form["user_id"]), form["signature"]);
        }
        // Both views have the same user and key, so only the transaction id tells them apart.
        Assert.NotEqual(posts[0].form["transaction_id"], posts[1].form["transaction_id"]);
    }

    [Fact]
    public void A_refused_verification_still_ends_the_video_and_leaves_the_secret_out_of_the_log()
    {
        using var refusing = new VerificationRecorder(status: 401);
        using var log = Velquin.Engine.Diagnostics.Log.Capture();
        // Built directly because World would point the verifier at _network, which does not play
        // the refusing side.
        _world = new AdvertWorld(s_settings, new RewardVerifier(refusing.baseUrl, kSecret));
        LoadAndShow(AdvertKind.RewardVideo);
        _world.Wait(3.1f);
        _world.StepUntil(() => _events.Contains(AdvertEvent.VideoComplete));

        // No Closed at the end, as nobody clicks the close button here.
        Assert.Equal([AdvertEvent.Loaded, AdvertEvent.Cached, AdvertEvent.Shown, AdvertEvent.RewardVerifyFailed, AdvertEvent.VideoComplete], _events);
        Assert.Contains(log.sink.Entries, e => e.Message.Contains("reward verification failed (401)"));
        Assert.DoesNotContain(log.sink.Entries, e => e.Message.Contains(kSecret) || e.Message.Contains("exchange-key-1"));
    }

    /// <summary>
    /// LoadFailed and NoFill stop the load itself, while the other failures let it reach Cached and
    /// strike at showing or playing. RenderFailed is reported under its own name for a rewarded
    /// video but as ShowFailed for a full-screen one.
    /// </summary>
    [Theory]
    [InlineData(AdvertKind.RewardVideo, AdvertEvent.LoadFailed, new[] { AdvertEvent.LoadFailed })]
    [InlineData(AdvertKind.FullScreenVideo, AdvertEvent.NoFill, new[] { AdvertEvent.NoFill })]
    [InlineData(AdvertKind.RewardVideo, AdvertEvent.RenderFailed, new[] { AdvertEvent.Loaded, AdvertEvent.Cached, AdvertEvent.RenderFailed })]
    [InlineData(AdvertKind.FullScreenVideo, AdvertEvent.RenderFailed, new[] { AdvertEvent.Loaded, AdvertEvent.Cached, AdvertEvent.ShowFailed })]
    [InlineData(AdvertKind.FullScreenVideo, AdvertEvent.ShowFailed, new[] { AdvertEvent.Loaded, AdvertEvent.Cached, AdvertEvent.ShowFailed })]
    [InlineData(AdvertKind.RewardVideo, AdvertEvent.VideoError, new[] { AdvertEvent.Loaded, AdvertEvent.Cached, AdvertEvent.Shown, AdvertEvent.VideoError })]
    public void Failing_requests_report_the_configured_failure(AdvertKind kind, AdvertEvent failure, AdvertEvent[] expected)
    {
        var world = World(s_settings with { FailureMode = AdvertFailureMode.Always, FailureEvent = failure });
        LoadAndShow(kind);
        // Longer than the 3 s countdown, so a video still running by mistake would finish and add
        // its events.
        world.Wait(4);

        Assert.Equal(expected, _events);
        Assert.False(world.sdk.IsPlaying);
        // There may be no screen at all when the load failed.
        Assert.True(world.sdk.Screen is null || !world.sdk.Screen.gameObject.activeInHierarchy);
        Assert.Empty(_network.posts);
    }

    /// <summary>
    /// The rate counts only in Rate mode: Never ignores 0.9 and Always ignores 0.0. A rate of 0.25
    /// over 200 loads gives about 50 failures, and the bounds leave 20 on either side.
    /// </summary>
    [Theory]
    [InlineData(AdvertFailureMode.Never, 0.9, 0, 0)]
    [InlineData(AdvertFailureMode.Always, 0.0, 200, 200)]
    [InlineData(AdvertFailureMode.Rate, 0.25, 30, 70)]
    public void Loads_fail_never_always_or_at_the_set_rate(AdvertFailureMode mode, double rate, int least, int most)
    {
        // The fixed seed makes the draws the same on each run.
        var world = World(s_settings with { FailureMode = mode, FailureRate = rate }, new Random(7));
        int failed = 0, cached = 0;
        for (int i = 0; i < 200; i++)
        {
            world.sdk.Load(Request(AdvertKind.FullScreenVideo), (_, e, _) =>
            {
                failed += e == AdvertEvent.LoadFailed ? 1 : 0;
                cached += e == AdvertEvent.Cached ? 1 : 0;
            });
        }
        world.Wait(0.6f);

        Assert.InRange(failed, least, most);
        // Each load must end in one of the two outcomes; Loaded is not counted.
        Assert.Equal(200, failed + cached);
    }

    [Fact]
    public void A_failed_load_reaches_the_player_as_the_busy_tip_and_the_caller_as_a_failure()
    {
        var world = World(s_settings with { FailureMode = AdvertFailureMode.Always });
        var outcomes = new List<AdCompleteType>();

        // Goes through the game's own advert manager, not the SDK, so the translation of the
        // failure into an outcome and a tip is covered as well.
        PangleAdManager.instance!.PlayAdByType(PangleAdType.PAT_REWARDAD, (outcome, _) => outcomes.Add(outcome), "945201101", null);
        world.Wait(0.6f);

        Assert.Equal([AdCompleteType.ACT_FAILED], outcomes);
        Assert.Equal(["当前广告繁忙请稍后再试"], world.tips);
    }

    [Fact]
    public void The_shipped_settings_file_is_valid_and_keeps_loads_succeeding()
    {
        var file = Path.Combine(Orlix.UResources.FindLooseAssetsFolder()!, "..", "src", "Velquin", "Adverts", AdvertSettings.FileName);
        var settings = AdvertSettings.Load(file);

        Assert.Equal(AdvertFailureMode.Never, settings.FailureMode);
        // In the shipped settings a rewarded video cannot be skipped, while a full-screen one can.
        Assert.Null(settings.Reward.SkipAfterSeconds);
        Assert.NotNull(settings.FullScreen.SkipAfterSeconds);
        var bad = Path.Combine(Path.GetTempPath(), Guid.NewGuid().ToString("N") + ".json");
        // A rate of 1.5 is more than every load, so loading must fail with a message that names
        // the field.
        File.WriteAllText(bad, "{\"failureMode\":\"Rate\",\"failureRate\":1.5}");
        try
        {
            Assert.Contains("failureRate", Assert.Throws<InvalidDataException>(() => AdvertSettings.Load(bad)).Message);
        }
        finally
        {
            File.Delete(bad);
        }
    }
}
