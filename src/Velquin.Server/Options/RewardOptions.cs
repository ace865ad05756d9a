namespace Velquin.Server.Options;

/// <summary>What a rewarded video earns and when it may be claimed, bound from "Reward".</summary>
public sealed class RewardOptions
{
    public const string Section = "Reward";

    public int VideoCoinsMin { get; set; } = 100;
    public int VideoCoinsMax { get; set; } = 300;
    public int SavingPotDropMin { get; set; } = 10;
    public int SavingPotDropMax { get; set; } = 30;

    /// <summary>Credited rewarded videos per account and day (turntable draws have their own count).</summary>
    public int DailyVideoCap { get; set; } = 50;

    /// <summary>An exchange cannot be completed sooner than this after it was opened.</summary>
    public double MinSecondsToComplete { get; set; } = 10;
    public double ExchangeLifetimeMinutes { get; set; } = 60;

    /// <summary>How long a completion report waits for the advertising network's verification before answering that it follows.</summary>
    public double VerificationWaitSeconds { get; set; } = 5;

    /// <summary>Ad unit the start answer names as "videoKey2"; empty leaves the choice to the client.</summary>
    public string RewardAdUnitId { get; set; } = "";
}
