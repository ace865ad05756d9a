using System.Diagnostics;
using Velquin.Engine.Objects;
using Velquin.Engine.Scenes;
using Velquin.Game;

namespace Velquin;

/// <summary>Reports, once each, when the game scene first takes input and when its loading screen has gone, from process start.</summary>
public sealed class StartupTimes
{
    private bool _takesInput;
    private bool _interactive;

    /// <summary>Looks at the scene after a frame.</summary>
    public void Observe()
    {
        if (!_takesInput && GameViewShown())
        {
            _takesInput = true;
            Console.WriteLine("Game scene takes input after " + MillisecondsSinceProcessStart() + " ms");
        }
        if (_takesInput && !_interactive && !LoadingPanelShown())
        {
            _interactive = true;
            Console.WriteLine("Game scene interactive after " + MillisecondsSinceProcessStart() + " ms");
        }
    }

    private static int MillisecondsSinceProcessStart() => (int)(DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;

    /// <summary>The game scene shows its play view; the loading panel lets touches through while its bar runs to full.</summary>
    private static bool GameViewShown() =>
        SceneManager.activeSceneName == Config.kGameSceneName
        && ViewManager.instance?.GetView(ViewType.MainView) is { gameObject.activeInHierarchy: true };

    private static bool LoadingPanelShown() =>
        EngineObject.FindObjectsOfType<LoadingUIRoot>().Any(l => l.m_InfoObj is { activeInHierarchy: true });
}
