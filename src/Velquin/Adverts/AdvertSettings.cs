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
    public float countdownSeconds { get; init; } = 15;

    /// <summary>Seconds after which the skip button appears; null for no skip button.</summary>
    public float? skipAfterSeconds { get; init; }
}

/// <summary>Settings of the desktop advertising stand-in (advertsettings.json).</summary>
public sealed record AdvertSettings
{
    public const string FileName = "advertsettings.json";

    private static readonly JsonSerializerOptions s_json = new()
    {
        Converters = { new JsonStringEnumConverter() },
        ReadCommentHandling = JsonCommentHandling.Skip,
    };

    private static readonly AdvertEvent[] s_failureEvents =
        [AdvertEvent.LoadFailed, AdvertEvent.NoFill, AdvertEvent.RenderFailed, AdvertEvent.ShowFailed, AdvertEvent.VideoError];

    /// <summary>Simulated seconds between a load request and "loaded".</summary>
    public float loadDelaySeconds { get; init; } = 0.8f;

    public AdvertTiming reward { get; init; } = new() { countdownSeconds = 15 };

    public AdvertTiming fullScreen { get; init; } = new() { countdownSeconds = 12, skipAfterSeconds = 5 };

    public AdvertFailureMode failureMode { get; init; } = AdvertFailureMode.Never;

    /// <summary>Share of requests that fail when <see cref="failureMode"/> is Rate, from 0 to 1.</summary>
    public double failureRate { get; init; }

    /// <summary>The SDK failure a failing request reports: a load failure, no fill, a render or show failure, or a video error.</summary>
    public AdvertEvent failureEvent { get; init; } = AdvertEvent.LoadFailed;

    /// <summary>The advert's layout asset.</summary>
    public string layout { get; init; } = "UI/View/AdvertView/AdvertView";

    /// <summary>
    /// The reward verification key shared with the game server, when the server runs apart from the program;
    /// an embedded server hands its own key to the verifier instead.
    /// </summary>
    public string verificationSecret { get; init; } = "";

    public AdvertTiming TimingOf(AdvertKind kind) => kind == AdvertKind.RewardVideo ? reward : fullScreen;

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
        if (loadDelaySeconds < 0)
        {
            fault = "loadDelaySeconds must not be negative";
        }
        else if (reward.countdownSeconds <= 0 || fullScreen.countdownSeconds <= 0)
        {
            fault = "countdownSeconds must be positive";
        }
        else if (reward.skipAfterSeconds < 0 || fullScreen.skipAfterSeconds < 0)
        {
            fault = "skipAfterSeconds must not be negative";
        }
        else if (failureRate is < 0 or > 1 || double.IsNaN(failureRate))
        {
            fault = "failureRate must lie between 0 and 1";
        }
        else if (!s_failureEvents.Contains(failureEvent))
        {
            fault = "failureEvent must be one of " + string.Join(", ", s_failureEvents);
        }
        else if (string.IsNullOrWhiteSpace(layout))
        {
            fault = "layout must name the advert's layout";
        }
        return fault is null ? this : throw new InvalidDataException(path + ": " + fault);
    }
}
