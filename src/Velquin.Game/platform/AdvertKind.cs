namespace Velquin.Game;

/// <summary>The advert formats the mediation SDK loads and shows.</summary>
public enum AdvertKind
{
    RewardVideo,
    FullScreenVideo,
    Interstitial,
}
