/*
 * Answers whether a numbered feature is on, from two independent stores: a dictionary of switches
 * filled by InitFromStr and a 32-bit mask replaced whole by InitMask.
 */
namespace Velquin.Game;

/// <summary>Numbered feature switches and mask bits. Nothing sets them in this game, so all read closed.</summary>
public static class FeatureSetting
{
    public const int kGuideHandle = 0;
    public const int kRechargeHandle = 1;
    public const int kHideContentHandle = 2;
    public const int kMaintainHandle = 3;
    public const int kWithDrawalHandle = 4;
    public const int kHideLogoMaskBit = 0;
    public const int kSubscribeMaskBit = 1;
    public const int kPrivacyMaskBit = 2;

    private static int s_mask;
    private static readonly Dictionary<int, bool> s_switchDic = new();

    public static void InitMask(int mask) => s_mask = mask;

    /// <summary>
    /// The position in the colon-separated list is the switch number: "1:0:1" opens 0 and 2 and
    /// closes 1. Switches beyond the end of a shorter list keep their earlier value.
    /// </summary>
    public static void InitFromStr(string str)
    {
        if (string.IsNullOrEmpty(str))
        {
            return;
        }
        var pieces = str.Split(Config.kColon);
        for (int i = 0; i < pieces.Length; i++)
        {
            s_switchDic[i] = int.Parse(pieces[i], System.Globalization.CultureInfo.InvariantCulture) != 0;
        }
    }

    public static bool IsSwitchOpen(int handle) => s_switchDic.TryGetValue(handle, out bool open) && open;

    /// <summary>
    /// The remainder keeps the shift within the int, so handle 33 tests bit 1.
    /// </summary>
    public static bool IsMaskOpen(int handle) => (s_mask & (1 << (handle % 32))) != 0;
}
