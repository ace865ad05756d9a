using Velquin.Engine.Objects;
using Velquin.Engine.Scenes;
using Velquin.Game;

namespace Velquin;

/// <summary>
/// What the start-up shows once it has got somewhere a screenshot is worth taking: the login scene, the game scene,
/// or a notice (a failed start-up asks to retry). Until then it is still on its loading screen.
/// </summary>
public static class StartupScreen
{
    public const string Loading = "still loading";

    /// <summary>The stage on screen after this frame, or null while the start-up is still loading.</summary>
    public static string? Reached()
    {
        if (!LoadingPanelShown())
        {
            if (SceneManager.activeSceneName == Config.kLoginSceneName)
            {
                return "the login scene";
            }
            if (SceneManager.activeSceneName == Config.kGameSceneName)
            {
                return "the game scene";
            }
        }
        return NoticeShown() ? "a notice" : null;
    }

    private static bool LoadingPanelShown() =>
        EngineObject.FindObjectsOfType<LoadingUIRoot>().Any(l => l.m_InfoObj is { activeInHierarchy: true });

    private static bool NoticeShown() =>
        EngineObject.FindObjectsOfType<NoticeMessage>().Any(n => n.showingBoxes.Count + n.showingSureBoxes.Count + n.showingTips.Count > 0);
}

/// <summary>
/// Holds a --screenshot back until the start-up has reached a stage (it stays reached), or until the longest wait
/// has passed, after which the picture shows whatever is up.
/// </summary>
public sealed class StartupScreenWait(double longestSeconds)
{
    private bool _reached;

    /// <param name="seconds">Seconds since the window opened.</param>
    public bool Over(double seconds)
    {
        _reached = _reached || StartupScreen.Reached() is not null;
        return _reached || seconds >= longestSeconds;
    }
}
