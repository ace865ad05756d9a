/*
 * Keeps the sound asset names as constants, which the compiler copies into calling code, so
 * assemblies using them need rebuilding when one changes.
 */
namespace Velquin.Game;

/// <summary>Asset names of the game's sounds.</summary>
public static class SoundConfig
{
    public const string kGameMusic = "Common/Music/Scenes/Bg";
    public const string kWinSound = "Common/Music/Ui/ui_Sound_Win";
    public const string kLoseSound = "Common/Music/Ui/ui_Sound_Faild";
    public const string kButtonSound = "Common/Music/Ui/ui_Sound_CommonClick";
    public const string kWarnTipSound = "Common/Music/Ui/ui_Sound_CommonWarning";
}
