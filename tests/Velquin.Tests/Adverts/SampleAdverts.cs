using Velquin.Game;

namespace Velquin.Tests.Adverts;

/// <summary>An advert request such as the game makes for the stand-in to load.</summary>
internal static class SampleAdverts
{
    public static AdvertRequest Request(AdvertKind kind, string userId, string mediaExtra) => new()
    {
        kind = kind,
        codeId = "945201101",
        imageWidth = 1080,
        imageHeight = 1920,
        rewardName = "金币",
        rewardAmount = 3,
        userId = userId,
        mediaExtra = mediaExtra,
        expressRendering = true,
        muted = true,
    };
}
