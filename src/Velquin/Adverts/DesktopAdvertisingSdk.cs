/*
 * Simulates an advert's whole life in three steps: Load decides up front whether the request will
 * fail and stores the advert after a delay, Show takes it out of the store and starts a playback,
 * and Update moves that playback from playing through verifying to finished. Results go to the
 * listener passed to Load, never back through return values. One playback at most exists at a
 * time, and the screen's buttons call back into the same state. Configure should come first: until
 * then the default settings apply and, with no verifier, a rewarded video's verification is
 * reported as failed.
 */
using System.Collections;
using Orlix;
using Velquin.Engine.Diagnostics;
using Velquin.Engine.Frame;
using Velquin.Engine.Net;
using Velquin.Engine.Objects;
using Velquin.Engine.TimedSteps;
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
    private const string RewardLabel = "激励视频 · 广告";
    private const string FullScreenLabel = "全屏视频 · 广告";
    // Whether a reward is granted is the game server's answer, which comes after the advert has closed.
    private const string VideoDone = "视频已看完，可关闭";

    /// <summary>
    /// Fails is settled when the load is requested; which event reports it is read from the
    /// settings later, at load or at show.
    /// </summary>
    private sealed record LoadedAdvert(AdvertRequest Request, Action<AdvertKind, AdvertEvent, string> Listener, bool Fails);

    /// <summary>
    /// A playback only moves forward. Full-screen adverts, and rewarded ones that cannot be
    /// verified, go from Playing straight to Finished.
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
        public readonly LoadedAdvert Advert = advert;
        public readonly AdvertTiming Timing = timing;
        public float Played;
        public Stage Stage = Stage.Playing;
        /// <summary>
        /// Null until the stage becomes Verifying; Update polls it from then on.
        /// </summary>
        public HttpFormPost? Verification;
        /// <summary>
        /// Set when the player closes during verification, so that Complete raises Closed after the
        /// verification result and VideoComplete.
        /// </summary>
        public bool CloseRequested;

        public AdvertKind Kind => Advert.Request.kind;

        public void Raise(AdvertEvent advertEvent, string message = "") => Advert.Listener(Kind, advertEvent, message);
    }

    /// <summary>
    /// Holds one advert per kind: a second load of the same kind replaces the first.
    /// </summary>
    private readonly Dictionary<AdvertKind, LoadedAdvert> _loaded = new();
    private AdvertSettings _settings = new();
    private RewardVerifier? _verifier;
    private Random _random = new();
    private AdvertScreen? _screen;
    private Playback? _playback;

    /// <summary>Whether an advert is on screen (or its verification is still under way).</summary>
    public bool IsPlaying => _playback is not null;

    /// <summary>The advert's view, once one has been shown.</summary>
    public AdvertScreen? Screen => _screen;

    public void Configure(AdvertSettings settings, RewardVerifier? verifier, Random? random = null)
    {
        _settings = settings;
        _verifier = verifier;
        _random = random ?? new Random();
    }

    public void Load(AdvertRequest request, Action<AdvertKind, AdvertEvent, string> listener)
    {
        // NextDouble is at least 0 and below 1, so a rate of 0 fails no request and a rate of 1
        // fails all. At 0.3, a draw of 0.25 fails and 0.3 does not.
        bool fails = _settings.FailureMode switch
        {
            AdvertFailureMode.Always => true,
            AdvertFailureMode.Rate => _random.NextDouble() < _settings.FailureRate,
            _ => false,
        };
        StartCoroutine(LoadLater(new LoadedAdvert(request, listener, fails)));
    }

    public void Show(AdvertKind kind, int sceneType)
    {
        // The advert is taken out before anything else is checked, so even a failed show uses it
        // up and the game has to load again.
        if (!_loaded.Remove(kind, out var advert))
        {
            Log.Warning("advert stand-in: show asked for a {0} advert that is not loaded", kind);
            return;
        }
        var failure = advert.Fails ? ShowFailure(kind) : (AdvertEvent?)null;
        if (failure is AdvertEvent.RenderFailed or AdvertEvent.ShowFailed)
        {
            advert.Listener(kind, failure.Value, "the advert could not be shown");
            return;
        }
        if (_playback is not null)
        {
            advert.Listener(kind, AdvertEvent.ShowFailed, "another advert is showing");
            return;
        }
        // A failed build leaves the field null, so the next show tries again; a built screen is
        // reused for later adverts.
        var view = _screen ??= BuildScreen();
        if (view is null)
        {
            advert.Listener(kind, AdvertEvent.ShowFailed, "no advert layout");
            return;
        }
        var playback = new Playback(advert, _settings.TimingOf(kind));
        playback.Raise(AdvertEvent.Shown);
        // The video error follows Shown, but no playback is started: IsPlaying stays false and no
        // Closed event comes.
        if (failure == AdvertEvent.VideoError)
        {
            playback.Raise(AdvertEvent.VideoError, "the video could not be played");
            return;
        }
        _playback = playback;
        view.Present(kind == AdvertKind.RewardVideo ? RewardLabel : FullScreenLabel);
        view.ShowProgress(playback.Timing.CountdownSeconds, 0, false);
    }

    protected override void Update()
    {
        var playback = _playback;
        if (playback is null)
        {
            return;
        }
        // Finished has no case: the advert then stays until the close button ends it.
        switch (playback.Stage)
        {
            case Stage.Playing:
                playback.Played += Time.unscaledDeltaTime;
                var timing = playback.Timing;
                if (playback.Played >= timing.CountdownSeconds)
                {
                    PlayedToTheEnd(playback);
                }
                else
                {
                    // With a 15 second countdown and 6 played, this passes 9 seconds left and a
                    // share of 0.4. Without a skip time the pattern fails and skip stays hidden.
                    _screen?.ShowProgress(timing.CountdownSeconds - playback.Played, playback.Played / timing.CountdownSeconds,
                        timing.SkipAfterSeconds is { } skip && playback.Played >= skip);
                }
                break;
            case Stage.Verifying when playback.Verification is { isDone: true } post:
                // Only a finished post with no error and status 200 counts as verified. Either way
                // the playback completes, so VideoComplete alone does not mean the reward was
                // verified.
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
        if (playback.Stage == Stage.Verifying)
        {
            // The playback is kept so that Update can still collect the server's answer; IsPlaying
            // stays true and another Show is refused until then.
            playback.CloseRequested = true;
            return;
        }
        End(playback);
    }

    public void OnClickSkip()
    {
        var playback = _playback;
        // Checks the time again rather than relying on the button being hidden. With a skip time
        // of 5 seconds, a click at 4.9 does nothing and one at 5 raises Skipped, then Closed,
        // without VideoComplete.
        if (playback is not { Stage: Stage.Playing } || playback.Timing.SkipAfterSeconds is not { } skip || playback.Played < skip)
        {
            return;
        }
        _screen?.Hide();
        playback.Raise(AdvertEvent.Skipped);
        End(playback);
    }

    /// <summary>
    /// With no playback the null-conditional call skips its argument too, so Kind is not read from
    /// null. The advert keeps running after the click.
    /// </summary>
    public void OnClickCallToAction() =>
        _playback?.Raise(_playback.Kind == AdvertKind.RewardVideo ? AdvertEvent.BarClicked : AdvertEvent.Clicked);

    private IEnumerator LoadLater(LoadedAdvert advert)
    {
        yield return new WaitForSecondsRealtime(_settings.LoadDelaySeconds);
        var kind = advert.Request.kind;
        if (advert.Fails && _settings.FailureEvent is AdvertEvent.LoadFailed or AdvertEvent.NoFill)
        {
            advert.Listener(kind, _settings.FailureEvent, "no advert available");
            yield break;
        }
        // Stored before the listener hears of it, so a listener may call Show from within Loaded.
        _loaded[kind] = advert;
        advert.Listener(kind, AdvertEvent.Loaded, "");
        advert.Listener(kind, AdvertEvent.Cached, "");
    }

    /// <summary>
    /// Null means the configured event belongs to loading, which LoadLater reports, and Show goes
    /// on normally.
    /// </summary>
    private AdvertEvent? ShowFailure(AdvertKind kind) => _settings.FailureEvent switch
    {
        // Only rewarded videos report rendering failures; other kinds fail to show.
        AdvertEvent.RenderFailed => kind == AdvertKind.RewardVideo ? AdvertEvent.RenderFailed : AdvertEvent.ShowFailed,
        AdvertEvent.ShowFailed or AdvertEvent.VideoError => _settings.FailureEvent,
        _ => null,
    };

    private void PlayedToTheEnd(Playback playback)
    {
        if (playback.Kind != AdvertKind.RewardVideo)
        {
            Complete(playback);
            return;
        }
        var request = playback.Advert.Request;
        if (_verifier is null || string.IsNullOrEmpty(request.mediaExtra))
        {
            Log.Warning("advert stand-in: no reward verification for this view (verifier or exchange key missing)");
            playback.Raise(AdvertEvent.RewardVerifyFailed);
            Complete(playback);
            return;
        }
        // Leaving Playing stops the countdown branch from running again, so the verification is
        // sent once per playback.
        playback.Stage = Stage.Verifying;
        playback.Verification = _verifier.Send(request.userId, request.mediaExtra);
        _screen?.ShowFinished("视频已看完");
    }

    private void Complete(Playback playback)
    {
        playback.Stage = Stage.Finished;
        _screen?.ShowFinished(VideoDone);
        playback.Raise(AdvertEvent.VideoComplete);
        if (playback.CloseRequested)
        {
            End(playback);
        }
    }

    private void End(Playback playback)
    {
        // Cleared before Closed is raised: a listener that shows the next advert from that event
        // would otherwise be told another one is showing.
        _playback = null;
        playback.Raise(AdvertEvent.Closed);
    }

    private AdvertScreen? BuildScreen()
    {
        var root = UResources.InstantiateFromAB<GameObject>(_settings.Layout);
        var view = root?.GetComponent<AdvertScreen>();
        if (view is null)
        {
            Log.Error("advert stand-in: the layout {0} has no advert screen", _settings.Layout);
            return null;
        }
        // A view was found, so root cannot be null here. The screen is kept across scene changes
        // because the field goes on using it.
        root!.SurviveSceneChanges();
        view.OnClose = OnClickClose;
        view.OnSkip = OnClickSkip;
        view.OnCallToAction = OnClickCallToAction;
        return view;
    }
}
