using System.Collections.Concurrent;
using System.Threading.RateLimiting;
using Microsoft.Extensions.Options;
using Velquin.Server.Economy;
using Velquin.Server.Options;
using Velquin.Server.Protocol;
using Velquin.Server.Storage;

namespace Velquin.Server.Endpoints;

/// <summary>Issues login tokens, turns a request's "token" into its account and holds each account to its request budget.</summary>
public sealed class PlayerSessions : IDisposable
{
    private const int MaxTokenLength = 256;

    private readonly IGameStore m_Store;
    private readonly GameClock m_Clock;
    private readonly IOptions<AccountOptions> m_Options;

    // A grant read once holds until its expiry or until a revocation of its account is seen; keyed by the hash, like the table.
    private readonly ConcurrentDictionary<string, TokenGrant> m_Grants = new(StringComparer.Ordinal);

    // The hashes remembered per account, so a revocation drops them without scanning every grant.
    private readonly ConcurrentDictionary<long, string[]> m_HashesByAccount = new();
    private readonly PartitionedRateLimiter<long>? m_AccountLimiter;

    // Moves on with every revocation applied; a lookup that overlapped one does not cache what it read.
    private long m_Generation;

    public PlayerSessions(IGameStore store, GameClock clock, IOptions<AccountOptions> options, IOptions<RateLimitOptions> limits)
    {
        m_Store = store;
        m_Clock = clock;
        m_Options = options;
        var permits = limits.Value.PerAccountPermitsPerMinute;
        if (permits > 0)
        {
            m_AccountLimiter = PartitionedRateLimiter.Create<long, long>(accountId => RateLimitPartition.GetFixedWindowLimiter(accountId,
                _ => new FixedWindowRateLimiterOptions
                {
                    PermitLimit = permits,
                    Window = TimeSpan.FromMinutes(1),
                    QueueLimit = 0,
                    AutoReplenishment = true,
                }));
        }
    }

    public async Task<long> RequireAccountAsync(GameRequest request, CancellationToken ct)
    {
        var accountId = await ResolveAsync(request, ct);
        if (m_AccountLimiter is not null)
        {
            // Per account, not per token: logging in again does not buy a fresh budget.
            using var lease = m_AccountLimiter.AttemptAcquire(accountId);
            if (!lease.IsAcquired)
            {
                throw new ProtocolException(ResultCode.TooManyRequests, ErrorMessages.TooManyRequests);
            }
        }
        return accountId;
    }

    /// <summary>A new token for the account; its earlier tokens end with it, on every instance.</summary>
    public async Task<string> IssueTokenAsync(long accountId, CancellationToken ct)
    {
        var token = Secrets.NewToken();
        var now = m_Clock.NowMs;
        var expiresAt = now + (long)TimeSpan.FromHours(m_Options.Value.TokenLifetimeHours).TotalMilliseconds;
        await m_Store.IssueTokenAsync(Secrets.HashToken(token), accountId, expiresAt, now, ct);
        Forget([accountId]);
        return token;
    }

    /// <summary>Drops the remembered grants of these accounts, so their next request asks the store.</summary>
    public void Forget(IReadOnlyCollection<long> accountIds)
    {
        if (accountIds.Count == 0)
        {
            return;
        }
        Interlocked.Increment(ref m_Generation);
        foreach (var accountId in accountIds)
        {
            if (m_HashesByAccount.TryRemove(accountId, out var hashes))
            {
                foreach (var hash in hashes)
                {
                    m_Grants.TryRemove(hash, out _);
                }
            }
        }
    }

    private async Task<long> ResolveAsync(GameRequest request, CancellationToken ct)
    {
        var token = request.RequireString("token");
        if (token.Length is 0 or > MaxTokenLength)
        {
            throw new ProtocolException(ResultCode.TokenInvalid, ErrorMessages.TokenInvalid);
        }
        var hash = Secrets.HashToken(token);
        var now = m_Clock.NowMs;
        if (m_Grants.TryGetValue(hash, out var known))
        {
            if (known.ExpiresAtMs > now)
            {
                return known.AccountId;
            }
            m_Grants.TryRemove(hash, out _);
            throw new ProtocolException(ResultCode.TokenInvalid, ErrorMessages.TokenInvalid);
        }
        var generation = Interlocked.Read(ref m_Generation);
        var grant = await m_Store.FindTokenAsync(hash, now, ct)
            ?? throw new ProtocolException(ResultCode.TokenInvalid, ErrorMessages.TokenInvalid);
        Remember(hash, grant, now, generation);
        return grant.AccountId;
    }

    private void Remember(string hash, TokenGrant grant, long now, long generation)
    {
        var limit = m_Options.Value.CachedTokens;
        if (m_Grants.Count >= limit)
        {
            foreach (var (key, value) in m_Grants)
            {
                if (value.ExpiresAtMs <= now)
                {
                    m_Grants.TryRemove(key, out _);
                }
            }
            // Still full of live tokens: start over rather than grow without bound; the store still answers.
            if (m_Grants.Count >= limit)
            {
                m_Grants.Clear();
            }
            m_HashesByAccount.Clear();
            foreach (var (key, value) in m_Grants)
            {
                Index(value.AccountId, key);
            }
        }
        if (limit > 0)
        {
            Index(grant.AccountId, hash);
            m_Grants[hash] = grant;
            // A revocation seen since the lookup began may concern this very grant.
            if (Interlocked.Read(ref m_Generation) != generation)
            {
                m_Grants.TryRemove(hash, out _);
            }
        }
    }

    private void Index(long accountId, string hash) =>
        m_HashesByAccount.AddOrUpdate(accountId, [hash], (_, known) => known.Contains(hash) ? known : [.. known, hash]);

    public void Dispose() => m_AccountLimiter?.Dispose();
}
