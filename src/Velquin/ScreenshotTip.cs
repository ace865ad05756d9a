using Velquin.Game;

namespace Velquin;

/// <summary>The short tip that tells the player the screenshot key's picture was written.</summary>
public static class ScreenshotTip
{
    public const int SavedTipRow = 52;

    public static void Show()
    {
        if (ConfigUtility.GetTiplangData(SavedTipRow)?.glValue is { } text)
        {
            ScreenManager.instance.ShowTip(text, false, false);
        }
    }
}
