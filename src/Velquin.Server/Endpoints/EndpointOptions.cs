using Velquin.Server.Options;

namespace Velquin.Server.Endpoints;

/// <summary>The settings the game endpoints read.</summary>
public sealed record EndpointOptions(
    AccountOptions Accounts,
    CashOptions Cash,
    RewardOptions Reward,
    SavingPotOptions SavingPot,
    SystemConfigOptions SystemConfig,
    ProtocolOptions Protocol);
