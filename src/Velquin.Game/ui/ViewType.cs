/*
 * Numbers the game's full-screen views, with 0 kept for no view at all.
 */
namespace Velquin.Game;

/// <summary>The game's full-screen views.</summary>
public enum ViewType
{
    None = 0,
    MainView = 1,
    BankView = 2,
    SuccessView = 3,
    RewardView = 4,
    HelpView = 5,
    CashView = 6,
    CashRecordView = 7,
    TurntableView = 8,
    SharePopView = 9,
    FailView = 10,
}
