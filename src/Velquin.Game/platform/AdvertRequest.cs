namespace Velquin.Game;

/// <summary>An advert request as the mediation SDK takes it.</summary>
public sealed record AdvertRequest(
    AdvertKind kind,
    string codeId,
    int imageWidth,
    int imageHeight,
    string rewardName,
    int rewardAmount,
    string userId,
    string mediaExtra,
    bool expressRendering,
    bool muted);
