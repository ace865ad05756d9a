using Velquin.Engine.Objects;

namespace Velquin.Engine.Tests.Support;

public static class RecorderExtensions
{
    /// <summary>Adds a recorder writing to <paramref name="journal"/>; set before Awake, which may run inside AddComponent.</summary>
    public static Recorder AddRecorder(this GameObject obj, List<string> journal, string label) => obj.AddRecorder<Recorder>(journal, label);

    public static T AddRecorder<T>(this GameObject obj, List<string> journal, string label) where T : Recorder, new()
    {
        Recorder.s_nextJournal = journal;
        Recorder.s_nextLabel = label;
        try
        {
            return obj.AddComponent<T>();
        }
        finally
        {
            Recorder.s_nextJournal = null;
            Recorder.s_nextLabel = "r";
        }
    }
}
