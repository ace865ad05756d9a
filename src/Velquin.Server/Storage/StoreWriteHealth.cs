namespace Velquin.Server.Storage;

/// <summary>
/// Whether the store's last write failed for want of storage (a full disk, an I/O error), so that readiness can
/// turn traffic away while it lasts. The next write that succeeds clears it.
/// </summary>
public sealed class StoreWriteHealth
{
    private volatile string? _failure;

    /// <summary>Why the last write failed, or null while writes succeed.</summary>
    public string? Failure => _failure;

    public void NoteSucceeded()
    {
        if (_failure is not null)
        {
            _failure = null;
        }
    }

    public void NoteFailed(string reason) => _failure = reason;
}
