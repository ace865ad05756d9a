namespace Velquin.Game;

public sealed partial class MainView
{
    // Whether another view covered this one at the last update: its going is a return to the start screen.
    private bool _wasCovered;

    /// <summary>
    /// Back on the start screen from any other view, the balance is asked of the server again: a refund or a grant
    /// made meanwhile shows at once. The request runs in the background and, failing, leaves the label as it is.
    /// </summary>
    private void RefreshBalanceWhenUncovered(bool covered)
    {
        if (_wasCovered && !covered && m_StartRoot is { activeSelf: true })
        {
            WithdrawalLimits.Refresh(() => { });
        }
        _wasCovered = covered;
    }
}
