namespace Velquin.Server.Storage;

/// <summary>
/// What the store's writes did for the request in progress: whether one committed, and whether one ended
/// with its outcome unknown (the database went away during the commit). An answer built after a failure
/// reads it so that it never calls a committed write failed.
/// </summary>
public sealed class WriteJournal
{
    private static readonly AsyncLocal<WriteJournal?> s_current = new();

    public bool Committed { get; private set; }

    public bool Uncertain { get; private set; }

    /// <summary>Starts a journal for the calling flow and everything it awaits.</summary>
    public static WriteJournal Begin()
    {
        var journal = new WriteJournal();
        s_current.Value = journal;
        return journal;
    }

    internal static void NoteCommitted()
    {
        if (s_current.Value is { } journal)
        {
            journal.Committed = true;
        }
    }

    internal static void NoteUncertain()
    {
        if (s_current.Value is { } journal)
        {
            journal.Uncertain = true;
        }
    }
}
