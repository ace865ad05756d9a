using System.Text.Json;
using System.Text.Json.Serialization;
using Velquin.Game;

namespace Velquin.Adverts;

/// <summary>When the stand-in's adverts fail to load.</summary>
public enum AdvertFailureMode
{
    Never,
    Always,
    Rate,
}

/// <summary>How long one kind of advert plays and when it may be skipped.</summary>
public sealed record AdvertTiming
{
    /// <summary>Seconds from showing to "video complete".</summary>
    public float CountdownSeconds { get; init; } = 15;

    /// <summary>Seconds after which the skip button appears; null for no skip button.</summary>
    public float? SkipAfterSeconds { get; init; }
}

/// <summary>Settings of the desktop advertising stand-in (advertsettings.json).</summary>
public sealed record AdvertSettings
{
    public const string FileName = "advertsettings.json";

    private static readonly JsonSerializerOptions s_json = new()
    {
        Converters = { new JsonStringEnumConverter() },
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        ReadCommentHandling = JsonCommentHandling.Skip,
    };

    private static readonly AdvertEvent[] s_failureEvents =
        [AdvertEvent.LoadFailed, AdvertEvent.NoFill, AdvertEvent.RenderFailed, AdvertEvent.ShowFailed, AdvertEvent.VideoError];

    /// <summary>Simulated seconds between a load request and "loaded".</summary>
    public float LoadDelaySeconds { get; init; } = 0.8f;

    public AdvertTiming Reward { get; init; } = new() { CountdownSeconds = 15 };

    public AdvertTiming FullScreen { get; init; } = new() { CountdownSeconds = 12, SkipAfterSeconds = 5 };

    public AdvertFailureMode FailureMode { get; init; } = AdvertFailureMode.Never;

    /// <summary>Share of requests that fail when <see cref="failureMode"/> is Rate, from 0 to 1.</summary>
    public double FailureRate { get; init; }

    /// <summary>The SDK failure a failing request reports: a load failure, no fill, a render or show failure, or a video error.</summary>
    public AdvertEvent FailureEvent { get; init; } = AdvertEvent.LoadFailed;

    /// <summary>The advert's layout asset.</summary>
    public string Layout { get; init; } = "UI/View/AdvertView/AdvertView";

    /// <summary>
    /// The reward verification key shared with the game server, when the server runs apart from the program;
    /// an embedded server hands its own key to the verifier instead.
    /// </summary>
    public string VerificationSecret { get; init; } = "";

    public AdvertTiming TimingOf(AdvertKind kind) => kind == AdvertKind.RewardVideo ? Reward : FullScreen;

    /// <exception cref="InvalidDataException">The file is missing, not JSON or holds values out of range.</exception>
    public static AdvertSettings Load(string path)
    {
        AdvertSettings? settings;
        try
        {
            settings = JsonSerializer.Deserialize<AdvertSettings>(File.ReadAllText(path), s_json);
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
        {
            throw new InvalidDataException("Cannot read " + path + ": " + e.Message, e);
        }
        return (settings ?? throw new InvalidDataException(path + " is empty")).Validated(path);
    }

    private AdvertSettings Validated(string path)
    {
        string? fault = null;
        if (LoadDelaySeconds < 0)
        {
            fault = "loadDelaySeconds must not be negative";
        }
        else if (Reward.CountdownSeconds <= 0 || FullScreen.CountdownSeconds <= 0)
        {
            fault = "countdownSeconds must be positive";
        }
        else if (Reward.SkipAfterSeconds < 0 || FullScreen.SkipAfterSeconds < 0)
        {
            fault = "skipAfterSeconds must not be negative";
        }
        else if (FailureRate is < 0 or > 1 || double.IsNaN(FailureRate))
        {
            fault = "failureRate must lie between 0 and 1";
        }
        else if (!s_failureEvents.Contains(FailureEvent))
        {
            fault = "failureEvent must be one of " + string.Join(", ", s_failureEvents);
        }
        else if (string.IsNullOrWhiteSpace(Layout))
        {
            fault = "layout must name the advert's layout";
        }
        return fault is null ? this : throw new InvalidDataException(path + ": " + fault);
    }
}
