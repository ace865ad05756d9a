using Velquin.Engine.Frame;

namespace Velquin.Engine.UI;

/// <summary>The UI of the running host, when one is attached.</summary>
public static class UiSystem
{
    private static UiContext? s_current;

    /// <summary>The UI attached to the running host, or null.</summary>
    public static UiContext? current
    {
        get
        {
            var context = s_current;
            return context is not null && context.host == EngineHost.Current && !context.isDisposed ? context : null;
        }
    }

    internal static void Set(UiContext? context) => s_current = context;
}
