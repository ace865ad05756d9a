using System.Collections.Concurrent;

namespace Velquin.Server.Economy;

/// <summary>
/// Wakes completion reports waiting in this process when their exchange is verified. Reports also look again
/// on their own, since with several instances the verification may reach another one.
/// </summary>
public sealed class VerificationSignals
{
    private readonly ConcurrentDictionary<string, TaskCompletionSource> _waiting = new();

    /// <summary>Returns when <paramref name="exchangeKey"/> is verified here or <paramref name="timeout"/> has passed.</summary>
    public async Task WaitAsync(string exchangeKey, TimeSpan timeout, CancellationToken ct)
    {
        var signal = _waiting.GetOrAdd(exchangeKey, _ => new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously));
        try
        {
            await signal.Task.WaitAsync(timeout, ct);
        }
        catch (TimeoutException)
        {
            // Looking again is the caller's next step either way.
        }
        finally
        {
            _waiting.TryRemove(new KeyValuePair<string, TaskCompletionSource>(exchangeKey, signal));
        }
    }

    public void Signal(string exchangeKey)
    {
        if (_waiting.TryRemove(exchangeKey, out var signal))
        {
            signal.TrySetResult();
        }
    }
}
