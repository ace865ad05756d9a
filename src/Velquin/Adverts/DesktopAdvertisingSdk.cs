/*
 * Simulates an advert from load request to close and reports each step through the listener passed
 * with the request. Load decides whether the request fails and starts LoadLater, which waits and
 * then stores the advert by kind; Show takes it out and makes it the single current _playback.
 * Update advances that playback to PlayedToTheEnd, which puts a rewarded video through
 * verification before Complete, while other kinds complete directly. Closing and skipping finish
 * through End, which raises Closed. Until Configure is called, default settings apply and there is
 * no verifier.
 */
using System.Collections;
using Orlix;
using Velquin.Engine;
using Velquin.Game;

namespace Velquin.Adverts;

/// <summary>
/// The advertising SDK on the desktop: loads after a short simulated delay (or fails, by setting), shows a
/// full-window advert with a countdown, and reports the SDK's events. Playing the advertising network's part, it
/// has a rewarded video watched to the end verified by the game server before it reports "video complete";
/// a video closed or skipped early is never verified.
/// </summary>
public sealed class DesktopAdvertisingSdk : Behaviour, IAdvertisingSdk
{
    private const string kRewardLabel = "激励视频 · 广告";
    private const string kFullScreenLabel = "全屏视频 · 广告";
    // Whether a reward is granted is the game server's answer, which comes after the advert has closed.
    private const string kVideoDone = "视频已看完，可关闭";

    /// <summary>
    /// Load settles fails once and the record carries it, so LoadLater and Show act on the same
    /// outcome.
    /// </summary>
    private sealed record LoadedAdvert(AdvertRequest request, Action<AdvertKind, AdvertEvent, string> listener, bool fails);

    /// <summary>
    /// Stages only move forward: Playing goes to Verifying when a reward check is sent, otherwise
    /// straight to Finished. Update does nothing in Finished, so the advert waits there for the
    /// close button.
    /// </summary>
    private enum Stage
    {
        Playing,
        Verifying,
        Finished,
    }

    /// <summary>The advert on screen and how far it has got.</summary>
    private sealed class Playback(LoadedAdvert advert, AdvertTiming timing)
    {
        public readonly LoadedAdvert advert = advert;
        public readonly AdvertTiming timing = timing;
        public float played;
        public Stage stage = Stage.Playing;
        public HttpFormPost? verification;
        /// <summary>
        /// Set when the close button is pressed during Verifying; Complete then calls End, so
        /// Closed still follows the verification result and VideoComplete.
        /// </summary>
        public bool closeRequested;

        public AdvertKind kind => advert.request.kind;

        public void Raise(AdvertEvent advertEvent, string message = "") => advert.listener(kind, advertEvent, message);
    }

    private readonly Dictionary<AdvertKind, LoadedAdvert> _loaded = new();
    private AdvertSettings _settings = new();
    private RewardVerifier? _verifier;
    private Random _random = new();
    private AdvertScreen? _screen;
    private Playback? _playback;

    /// <summary>Whether an advert is on screen (or its verification is still under way).</summary>
    public bool isPlaying => _playback is not null;

    /// <summary>The advert's view, once one has been shown.</summary>
    public AdvertScreen? screen => _screen;

    public void Configure(AdvertSettings settings, RewardVerifier? verifier, Random? random = null)
    {
        _settings = settings;
        _verifier = verifier;
        _random = random ?? new Random();
    }

    public void Load(AdvertRequest request, Action<AdvertKind, AdvertEvent, string> listener)
    {
        // Under Rate, one draw from 0 up to but not including 1 decides. With a failureRate of
        // 0.25, a draw of 0.2 fails and 0.25 does not; a rate of 0 never fails and 1 always does.
        bool fails = _settings.failureMode switch
        {
            AdvertFailureMode.Always => true,
            AdvertFailureMode.Rate => _random.NextDouble() < _settings.failureRate,
            _ => false,
        };
        StartCoroutine(LoadLater(new LoadedAdvert(request, listener, fails)));
    }

    public void Show(AdvertKind kind, int sceneType)
    {
        // Removing the advert first makes one load good for one Show, even if that Show then
        // fails, so the caller has to load again.
        if (!_loaded.Remove(kind, out var advert))
        {
            Log.Warning("advert stand-in: show asked for a {0} advert that is not loaded", kind);
            return;
        }
        var failure = advert.fails ? ShowFailure(kind) : (AdvertEvent?)null;
        if (failure is AdvertEvent.RenderFailed or AdvertEvent.ShowFailed)
        {
            advert.listener(kind, failure.Value, "the advert could not be shown");
            return;
        }
        if (_playback is not null)
        {
            advert.listener(kind, AdvertEvent.ShowFailed, "another advert is showing");
            return;
        }
        var view = _screen ??= BuildScreen();
        if (view is null)
        {
            advert.listener(kind, AdvertEvent.ShowFailed, "no advert layout");
            return;
        }
        var playback = new Playback(advert, _settings.TimingOf(kind));
        playback.Raise(AdvertEvent.Shown);
        // A video error is raised after Shown but before _playback is set: the view is not
        // presented, isPlaying stays false and no Closed follows.
        if (failure == AdvertEvent.VideoError)
        {
            playback.Raise(AdvertEvent.VideoError, "the video could not be played");
            return;
        }
        _playback = playback;
        view.Present(kind == AdvertKind.RewardVideo ? kRewardLabel : kFullScreenLabel);
        view.ShowProgress(playback.timing.countdownSeconds, 0, false);
    }

    protected override void Update()
    {
        var playback = _playback;
        if (playback is null)
        {
            return;
        }
        switch (playback.stage)
        {
            case Stage.Playing:
                playback.played += Time.unscaledDeltaTime;
                var timing = playback.timing;
                if (playback.played >= timing.countdownSeconds)
                {
                    PlayedToTheEnd(playback);
                }
                else
                {
                    // With a 12 second countdown and skip after 5, at 6 seconds played this shows
                    // 6 seconds left, a share of 0.5 and the skip button. A null skipAfterSeconds
                    // never matches, so skip stays hidden.
                    _screen?.ShowProgress(timing.countdownSeconds - playback.played, playback.played / timing.countdownSeconds,
                        timing.skipAfterSeconds is { } skip && playback.played >= skip);
                }
                break;
            // While the post is unfinished no case matches and the playback simply waits for a
            // later frame. Only status 200 without an error counts as verified.
            case Stage.Verifying when playback.verification is { isDone: true } post:
                bool verified = post.error is null && post.responseCode == 200;
                if (verified)
                {
                    Log.Info("advert stand-in: reward verified by the game server");
                }
                else
                {
                    Log.Warning("advert stand-in: reward verification failed ({0}) {1}", post.responseCode, post.error ?? "");
                }
                playback.Raise(verified ? AdvertEvent.RewardVerified : AdvertEvent.RewardVerifyFailed);
                Complete(playback);
                break;
        }
    }

    /// <summary>The close button: the advert leaves the screen at once; a pending verification still ends first.</summary>
    public void OnClickClose()
    {
        var playback = _playback;
        if (playback is null)
        {
            return;
        }
        _screen?.Hide();
        // Keeping _playback until the answer arrives means isPlaying stays true and another Show
        // is refused with ShowFailed, although the screen is already hidden.
        if (playback.stage == Stage.Verifying)
        {
            playback.closeRequested = true;
            return;
        }
        End(playback);
    }

    public void OnClickSkip()
    {
        var playback = _playback;
        // The time limit is checked again here, so a skip call has no effect before the limit,
        // after the video has ended, or for an advert without a skip time.
        if (playback is not { stage: Stage.Playing } || playback.timing.skipAfterSeconds is not { } skip || playback.played < skip)
        {
            return;
        }
        _screen?.Hide();
        playback.Raise(AdvertEvent.Skipped);
        End(playback);
    }

    public void OnClickCallToAction() =>
        _playback?.Raise(_playback.kind == AdvertKind.RewardVideo ? AdvertEvent.BarClicked : AdvertEvent.Clicked);

    private IEnumerator LoadLater(LoadedAdvert advert)
    {
        yield return new WaitForSecondsRealtime(_settings.loadDelaySeconds);
        var kind = advert.request.kind;
        // Render, show and video failures pass this test: the advert loads normally and Show
        // reports the failure later.
        if (advert.fails && _settings.failureEvent is AdvertEvent.LoadFailed or AdvertEvent.NoFill)
        {
            advert.listener(kind, _settings.failureEvent, "no advert available");
            yield break;
        }
        // Stored before the events are raised, so a listener can call Show from within Loaded. A
        // later load of the same kind replaces an advert not yet shown.
        _loaded[kind] = advert;
        advert.listener(kind, AdvertEvent.Loaded, "");
        advert.listener(kind, AdvertEvent.Cached, "");
    }

    /// <summary>
    /// Returns null for LoadFailed and NoFill, which LoadLater reports instead of Show.
    /// </summary>
    private AdvertEvent? ShowFailure(AdvertKind kind) => _settings.failureEvent switch
    {
        // Only rewarded videos report rendering failures; other kinds fail to show.
        AdvertEvent.RenderFailed => kind == AdvertKind.RewardVideo ? AdvertEvent.RenderFailed : AdvertEvent.ShowFailed,
        AdvertEvent.ShowFailed or AdvertEvent.VideoError => _settings.failureEvent,
        _ => null,
    };

    private void PlayedToTheEnd(Playback playback)
    {
        if (playback.kind != AdvertKind.RewardVideo)
        {
            Complete(playback);
            return;
        }
        var request = playback.advert.request;
        // Without a verifier or mediaExtra no request is sent; the listener gets
        // RewardVerifyFailed and then VideoComplete.
        if (_verifier is null || string.IsNullOrEmpty(request.mediaExtra))
        {
            Log.Warning("advert stand-in: no reward verification for this view (verifier or exchange key missing)");
            playback.Raise(AdvertEvent.RewardVerifyFailed);
            Complete(playback);
            return;
        }
        playback.stage = Stage.Verifying;
        playback.verification = _verifier.Send(request.userId, request.mediaExtra);
        _screen?.ShowFinished("视频已看完");
    }

    private void Complete(Playback playback)
    {
        // Finished is set before VideoComplete is raised, so a close from inside the listener ends
        // the playback directly instead of waiting for a verification.
        playback.stage = Stage.Finished;
        _screen?.ShowFinished(kVideoDone);
        playback.Raise(AdvertEvent.VideoComplete);
        if (playback.closeRequested)
        {
            End(playback);
        }
    }

    private void End(Playback playback)
    {
        // Cleared before Closed is raised, so a listener can show the next advert from that event.
        // Hiding the screen is left to the callers.
        _playback = null;
        playback.Raise(AdvertEvent.Closed);
    }

    private AdvertScreen? BuildScreen()
    {
        var root = UResources.InstantiateFromAB<GameObject>(_settings.layout);
        var view = root?.GetComponent<AdvertScreen>();
        if (view is null)
        {
            Log.Error("advert stand-in: the layout {0} has no advert screen", _settings.layout);
            return null;
        }
        // The view is kept in _screen and reused for later adverts, so it must outlive the scene.
        // Its callbacks are wired once and act on whatever _playback is current.
        root!.SurviveSceneChanges();
        view.onClose = OnClickClose;
        view.onSkip = OnClickSkip;
        view.onCallToAction = OnClickCallToAction;
        return view;
    }
}
