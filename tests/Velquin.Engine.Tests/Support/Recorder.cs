/*
 * Provides the behaviour that lifecycle and scene tests attach to objects to see which callbacks
 * arrive and in what order. AddRecorder puts the journal and label into the static fields, adds
 * the component, whose field initialisers pick them up, and then resets them.
 */
using Velquin.Engine.Objects;

namespace Velquin.Engine.Tests.Support;

/// <summary>A behaviour that writes every callback it receives to a shared journal as "name.Callback".</summary>
public class Recorder : Behaviour
{
    internal static List<string>? s_nextJournal;
    internal static string s_nextLabel = "r";

    /// <summary>
    /// Read while the object is constructed, so it is in place even if Awake follows at once, or
    /// much later. With no journal handed over, the recorder gets a list of its own.
    /// </summary>
    public List<string> journal = s_nextJournal ?? new List<string>();
    public string label = s_nextLabel;
    public Action<Recorder>? onUpdate;
    public Action<Recorder>? onAwake;
    public Action<Recorder>? onStart;

    protected override void Awake()
    {
        journal.Add(label + ".Awake");
        onAwake?.Invoke(this);
    }

    protected override void OnEnable() => journal.Add(label + ".OnEnable");

    protected override void Start()
    {
        journal.Add(label + ".Start");
        onStart?.Invoke(this);
    }

    protected override void Update()
    {
        journal.Add(label + ".Update");
        // The hook runs after the entry is written, so whatever it triggers is journalled behind
        // "Update", and an exception from it doesn't lose the entry.
        onUpdate?.Invoke(this);
    }

    protected override void LateUpdate() => journal.Add(label + ".LateUpdate");

    protected override void OnDisable() => journal.Add(label + ".OnDisable");

    protected override void OnDestroy() => journal.Add(label + ".OnDestroy");
}

/// <summary>A recorder that also takes fixed steps.</summary>
public class FixedRecorder : Recorder
{
    protected override void FixedUpdate() => journal.Add(label + ".FixedUpdate");
}
