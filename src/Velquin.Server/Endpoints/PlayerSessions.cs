using System.Collections.Concurrent;
using Microsoft.Extensions.Options;
using Velquin.Protocol;
using Velquin.Server.Economy;
using Velquin.Server.Hosting;
using Velquin.Server.Options;
using Velquin.Server.Protocol;
using Velquin.Server.Storage;

namespace Velquin.Server.Endpoints;

/// <summary>Issues login tokens, turns a request's "token" into its account and holds each account to its request budget.</summary>
public sealed class PlayerSessions
{
    private const int MaxTokenLength = 256;

    private readonly IGameStore _store;
    private readonly GameClock _clock;
    private readonly IOptions<AccountOptions> _options;

    // A grant read once holds until its expiry or until a revocation of its account is seen; keyed by the hash, like the table.
    private readonly ConcurrentDictionary<string, TokenGrant> _grants = new(StringComparer.Ordinal);

    // The hashes remembered per account, so a revocation drops them without scanning every grant.
    private readonly ConcurrentDictionary<long, string[]> _hashesByAccount = new();
    private readonly FixedWindowLimiter<long>? _accountLimiter;

    // Moves on with every revocation applied; a lookup that overlapped one does not cache what it read.
    private long _generation;

    public PlayerSessions(IGameStore store, GameClock clock, TimeProvider time, IOptions<AccountOptions> options, IOptions<RateLimitOptions> limits)
    {
        _store = store;
        _clock = clock;
        _options = options;
        _accountLimiter = RateLimiting.PerMinute<long>(limits.Value.PerAccountPermitsPerMinute, time);
    }

    public async Task<long> RequireAccountAsync(GameRequest request, CancellationToken ct)
    {
        var accountId = await ResolveAsync(request, ct);
        if (_accountLimiter is not null)
        {
            // Per account, not per token: logging in again does not buy a fresh budget.
            if (!_accountLimiter.TryAcquire(accountId))
            {
                throw new ProtocolException(ResultCode.TooManyRequests, ErrorMessages.TooManyRequests);
            }
        }
        return accountId;
    }

    /// <summary>A new token for the account; its earlier tokens end with it, on every instance. A suspended account is refused in plain words.</summary>
    public async Task<string> IssueTokenAsync(long accountId, CancellationToken ct)
    {
        var token = Secrets.NewToken();
        var now = _clock.NowMs;
        var expiresAt = now + (long)TimeSpan.FromHours(_options.Value.TokenLifetimeHours).TotalMilliseconds;
        if (await _store.IssueTokenAsync(Secrets.HashToken(token), accountId, expiresAt, now, ct) is { } suspension)
        {
            throw new ProtocolException(ResultCode.Refused, suspension.UntilMs is { } until
                ? string.Format(System.Globalization.CultureInfo.InvariantCulture, ErrorMessages.AccountSuspendedUntil, _clock.FormatLocal(until))
                : ErrorMessages.AccountBanned);
        }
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
        Interlocked.Increment(ref _generation);
        foreach (var accountId in accountIds)
        {
            if (_hashesByAccount.TryRemove(accountId, out var hashes))
            {
                foreach (var hash in hashes)
                {
                    _grants.TryRemove(hash, out _);
                }
            }
        }
    }

    private async Task<long> ResolveAsync(GameRequest request, CancellationToken ct)
    {
        var token = request.RequireString(RequestMembers.Token);
        if (token.Length is 0 or > MaxTokenLength)
        {
            throw new ProtocolException(ResultCode.TokenInvalid, ErrorMessages.TokenInvalid);
        }
        var hash = Secrets.HashToken(token);
        var now = _clock.NowMs;
        if (_grants.TryGetValue(hash, out var known))
        {
            if (known.ExpiresAtMs > now)
            {
                return known.AccountId;
            }
            _grants.TryRemove(hash, out _);
            throw new ProtocolException(ResultCode.TokenInvalid, ErrorMessages.TokenInvalid);
        }
        var generation = Interlocked.Read(ref _generation);
        var grant = await _store.FindTokenAsync(hash, now, ct)
            ?? throw new ProtocolException(ResultCode.TokenInvalid, ErrorMessages.TokenInvalid);
        Remember(hash, grant, now, generation);
        return grant.AccountId;
    }

    private void Remember(string hash, TokenGrant grant, long now, long generation)
    {
        var limit = _options.Value.CachedTokens;
        if (_grants.Count >= limit)
        {
            foreach (var (key, value) in _grants)
            {
                if (value.ExpiresAtMs <= now)
                {
                    _grants.TryRemove(key, out _);
                }
            }
            // Still full of live tokens: start over rather than grow without bound; the store still answers.
            if (_grants.Count >= limit)
            {
                _grants.Clear();
            }
            _hashesByAccount.Clear();
            foreach (var (key, value) in _grants)
            {
                Index(value.AccountId, key);
            }
        }
        if (limit > 0)
        {
            Index(grant.AccountId, hash);
            _grants[hash] = grant;
            // A revocation seen since the lookup began may concern this very grant.
            if (Interlocked.Read(ref _generation) != generation)
            {
                _grants.TryRemove(hash, out _);
            }
        }
    }

    private void Index(long accountId, string hash) =>
        _hashesByAccount.AddOrUpdate(accountId, [hash], (_, known) => known.Contains(hash) ? known : [.. known, hash]);
}
