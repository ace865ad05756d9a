/*
 * Carries one advert load from PangleAdGlue.Dispatch to IAdvertisingSdk.Load; required members
 * make the compiler reject an initializer that omits one.
 */
namespace Velquin.Game;

/// <summary>An advert request as the mediation SDK takes it.</summary>
public sealed record AdvertRequest
{
    public required AdvertKind kind { get; init; }
    public required string codeId { get; init; }
    public required int imageWidth { get; init; }
    public required int imageHeight { get; init; }
    /// <summary>
    /// Empty for an interstitial, whose rewardAmount is 0.
    /// </summary>
    public required string rewardName { get; init; }
    public required int rewardAmount { get; init; }
    public required string userId { get; init; }
    public required string mediaExtra { get; init; }
    public required bool expressRendering { get; init; }
    public required bool muted { get; init; }
}
