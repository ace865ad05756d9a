namespace Velquin.Game;

/// <summary>What the mediation SDK reports about a loaded or showing advert.</summary>
public enum AdvertEvent
{
    LoadFailed,
    Loaded,
    Cached,
    Shown,
    RenderFailed,
    ShowFailed,
    VideoError,
    NoFill,
    VideoComplete,
    Skipped,
    Closed,
    RewardVerified,
    RewardVerifyFailed,
    BarClicked,
    Clicked,
    Opened,
    LeftApplication,
}
