using Microsoft.Extensions.Options;
using Velquin.Server.Economy;
using Velquin.Server.Options;
using Velquin.Server.Protocol;
using Velquin.Server.Storage;

namespace Velquin.Server.Endpoints;

/// <summary>Issues login tokens and turns a request's "token" into its account.</summary>
public sealed class PlayerSessions(IGameStore store, GameClock clock, IOptions<AccountOptions> options)
{
    private const int MaxTokenLength = 256;

    public async Task<long> RequireAccountAsync(GameRequest request, CancellationToken ct)
    {
        var token = request.RequireString("token");
        if (token.Length is 0 or > MaxTokenLength)
            throw new ProtocolException(ResultCode.TokenInvalid, ErrorMessages.TokenInvalid);
        var accountId = await store.FindAccountIdByTokenAsync(Secrets.HashToken(token), clock.NowMs, ct);
        return accountId ?? throw new ProtocolException(ResultCode.TokenInvalid, ErrorMessages.TokenInvalid);
    }

    public async Task<string> IssueTokenAsync(long accountId, CancellationToken ct)
    {
        var token = Secrets.NewToken();
        var expiresAt = clock.NowMs + (long)TimeSpan.FromHours(options.Value.TokenLifetimeHours).TotalMilliseconds;
        await store.AddTokenAsync(Secrets.HashToken(token), accountId, expiresAt, ct);
        return token;
    }
}
