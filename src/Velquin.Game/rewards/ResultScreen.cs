using System.Globalization;

namespace Velquin.Game;

/// <summary>What the three result screens share: their sounds, tip rows and button wiring.</summary>
public static class ResultScreen
{
    public const string kSuccessSoundPath = "Common/Music/Ui/ui_Sound_Win";
    public const string kFailSoundPath = "Common/Music/Ui/ui_Sound_Faild";
    public const int kTotalMoneyTipRow = 6;
    public const int kMissingMoneyTipRow = 8;

    /// <summary>Plays a screen's sound once, not looped, at full volume, with no owner.</summary>
    public static void PlaySound(string path) => PlayButtonSound.playSound(path, false, 1.0f, -1, false);

    /// <summary>Wires a button's click to <paramref name="onClick"/>; a missing button is logged.</summary>
    public static void OnClick(GameObject? button, Action onClick, string viewName)
    {
        if (button is null)
        {
            Log.Error("{0} has a button missing from its layout", viewName);
            return;
        }
        UGUIPointClickEventListener.Get(button).onClick = (go, data) => onClick();
    }

    /// <summary>A tip row formatted with its arguments, or null (logged by the lookup) when the row is missing.</summary>
    public static string? FormatTip(int row, params object[] args)
    {
        var data = ConfigUtility.GetTiplangData(row);
        return data is null ? null : string.Format(CultureInfo.InvariantCulture, data.glValue, args);
    }

    /// <summary>Shows a panel only for the edition it belongs to.</summary>
    public static void ShowForEdition(GameObject? panel, int edition) =>
        panel?.SetActive(UserInfoManager.instance.clientVersion == edition);
}
