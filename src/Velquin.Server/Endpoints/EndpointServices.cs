/*
 * Gathers the services and settings the game endpoint handlers use into one object. The
 * constructor copies each service into a get-only property and reads each options value once, so
 * handlers see the settings as they were when the instance was built. The risk settings are turned
 * into HoldRules at the same moment, and the withdrawal route passes those to the store with each
 * application.
 */
using Microsoft.Extensions.Options;
using Velquin.Server.Economy;
using Velquin.Server.Monitoring;
using Velquin.Server.Options;
using Velquin.Server.Storage;
using Velquin.Server.WeChat;

namespace Velquin.Server.Endpoints;

/// <summary>What the game endpoints work with, gathered once so that a handler looks nothing up itself.</summary>
public sealed class EndpointServices(
    IGameStore store,
    GameClock clock,
    PlayerSessions sessions,
    AnswerFields fields,
    ExchangeCompletion completion,
    SystemConfigAnswer systemConfig,
    IWeChatOAuth weChat,
    GameMetrics metrics,
    ILoggerFactory logs,
    IOptions<AccountOptions> accounts,
    IOptions<CashOptions> cash,
    IOptions<RewardOptions> reward,
    IOptions<SavingPotOptions> savingPot,
    IOptions<SystemConfigOptions> systemConfigOptions,
    IOptions<ProtocolOptions> protocol,
    IOptions<RiskOptions> risk)
{
    /// <summary>The rules that hold a new withdrawal instead of sending it to review.</summary>
    public HoldRules HoldRules { get; } = risk.Value.HoldRules();

    public IGameStore Store { get; } = store;

    public GameClock Clock { get; } = clock;

    public PlayerSessions Sessions { get; } = sessions;

    public AnswerFields Fields { get; } = fields;

    public ExchangeCompletion Completion { get; } = completion;

    public SystemConfigAnswer SystemConfig { get; } = systemConfig;

    public IWeChatOAuth WeChat { get; } = weChat;

    public GameMetrics Metrics { get; } = metrics;

    public ILoggerFactory Logs { get; } = logs;

    /// <summary>
    /// Risk settings are not part of this record; handlers get them only as HoldRules.
    /// </summary>
    public EndpointOptions Options { get; } = new(
        accounts.Value, cash.Value, reward.Value, savingPot.Value, systemConfigOptions.Value, protocol.Value);
}
