namespace Velquin.Game;

/// <summary>Kinds of advert the game can ask for.</summary>
public enum PangleAdType
{
    PAT_REWARDAD = 1,
    PAT_FULLSCREEN = 2,
    PAT_INTERSITIAL = 3,
    PAT_BANNER = 4,
    PAT_EXPRESSVIDEO = 5,
    PAT_SPLASH = 6,
}
