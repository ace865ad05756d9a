namespace Velquin.Engine.Native;

/// <summary>The platform's string map (java.util.HashMap), filled with "put".</summary>
public sealed class NativeMap(int capacity) : NativeObject
{
    public const string ClassName = "java.util.HashMap";

    private readonly Dictionary<string, string> _entries = new(capacity);

    public override string className => ClassName;

    /// <summary>The entries in insertion order of first put.</summary>
    public IReadOnlyDictionary<string, string> entries => _entries;

    protected internal override object? Invoke(string method, object?[] args)
    {
        if (method != "put" || args.Length != 2 || args[0] is not string key || args[1] is not string value)
        {
            throw NoSuchMethod(method, args);
        }
        _entries.TryGetValue(key, out var previous);
        _entries[key] = value;
        return previous;
    }
}
