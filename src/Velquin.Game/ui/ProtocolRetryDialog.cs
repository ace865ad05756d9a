namespace Velquin.Game;

/// <summary>
/// Tells the player when the request queue has given up (a time-out or three failed sends) and lets them send the
/// waiting request again; without it the game would sit under the lock screen with no word.
/// </summary>
public sealed class ProtocolRetryDialog : Behaviour
{
    public const int kRetryTipId = 11;
    public const int kRetryButtonTipId = 72;

    protected override void Start() => ProtocolManager.instance.stalled += OnStalled;

    protected override void OnDestroy() => ProtocolManager.instance.stalled -= OnStalled;

    private void OnStalled()
    {
        var text = ConfigUtility.GetTiplangData(kRetryTipId)?.glValue ?? "";
        ScreenManager.instance.ShowConfirm(RetryBox(text), ProtocolManager.instance.SendProtocolAgain, true);
    }

    /// <summary>A one-button box whose button starts something again, and says so.</summary>
    public static ConfirmStruct RetryBox(string text) =>
        ScreenManager.instance.GetConfirmStruct(text) with { yesText = ConfigUtility.GetTiplangData(kRetryButtonTipId)?.glValue };
}
