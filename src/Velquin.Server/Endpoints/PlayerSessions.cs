using System.Collections.Concurrent;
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

    // A grant read once holds until its own expiry unless an operator ends the account's tokens; keyed by the hash, like the table.
    private readonly ConcurrentDictionary<string, TokenGrant> m_Grants = new(StringComparer.Ordinal);

    public async Task<long> RequireAccountAsync(GameRequest request, CancellationToken ct)
    {
        var token = request.RequireString("token");
        if (token.Length is 0 or > MaxTokenLength)
            throw new ProtocolException(ResultCode.TokenInvalid, ErrorMessages.TokenInvalid);
        var hash = Secrets.HashToken(token);
        var now = clock.NowMs;
        if (m_Grants.TryGetValue(hash, out var known))
        {
            if (known.ExpiresAtMs > now)
                return known.AccountId;
            m_Grants.TryRemove(hash, out _);
            throw new ProtocolException(ResultCode.TokenInvalid, ErrorMessages.TokenInvalid);
        }
        var grant = await store.FindTokenAsync(hash, now, ct)
            ?? throw new ProtocolException(ResultCode.TokenInvalid, ErrorMessages.TokenInvalid);
        Remember(hash, grant, now);
        return grant.AccountId;
    }

    public async Task<string> IssueTokenAsync(long accountId, CancellationToken ct)
    {
        var token = Secrets.NewToken();
        var expiresAt = clock.NowMs + (long)TimeSpan.FromHours(options.Value.TokenLifetimeHours).TotalMilliseconds;
        await store.AddTokenAsync(Secrets.HashToken(token), accountId, expiresAt, ct);
        return token;
    }

    /// <summary>Drops what this instance remembers of an account's tokens, once they are ended in the store.</summary>
    public void Forget(long accountId)
    {
        foreach (var (key, value) in m_Grants)
            if (value.AccountId == accountId)
                m_Grants.TryRemove(key, out _);
    }

    private void Remember(string hash, TokenGrant grant, long now)
    {
        var limit = options.Value.CachedTokens;
        if (m_Grants.Count >= limit)
        {
            foreach (var (key, value) in m_Grants)
                if (value.ExpiresAtMs <= now)
                    m_Grants.TryRemove(key, out _);
            // Still full of live tokens: start over rather than grow without bound; the store still answers.
            if (m_Grants.Count >= limit)
                m_Grants.Clear();
        }
        if (limit > 0)
            m_Grants[hash] = grant;
    }
}
