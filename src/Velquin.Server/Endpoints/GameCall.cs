using Velquin.Server.Economy;
using Velquin.Server.Protocol;
using Velquin.Server.Storage;

namespace Velquin.Server.Endpoints;

/// <summary>One call of a game endpoint: the request and what answering it takes.</summary>
public record GameCall(GameRequest Request, EndpointServices Services, CancellationToken Ct)
{
    public IGameStore Store => Services.Store;

    public GameClock Clock => Services.Clock;

    public EndpointOptions Options => Services.Options;

    /// <summary>The client's address: the peer's, or the one a configured proxy forwarded.</summary>
    public string ClientAddress { get; init; } = "";
}

/// <summary>A call whose token named a signed-in account, already held to its request budget.</summary>
public sealed record PlayerCall(GameRequest Request, long AccountId, EndpointServices Services, CancellationToken Ct)
    : GameCall(Request, Services, Ct);
