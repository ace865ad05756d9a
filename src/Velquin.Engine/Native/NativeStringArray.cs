/*
 * Holds a fixed number of strings, null until set; NativeBridge makes it through "newInstance" and
 * fills it through "set", while Invoke refuses every method name.
 */
namespace Velquin.Engine.Native;

/// <summary>The platform's String array, made and filled through java.lang.reflect.Array.</summary>
public sealed class NativeStringArray(int length) : NativeObject
{
    public const string ClassName = "java.lang.String[]";

    private readonly string?[] _items = new string?[length];

    public override string className => ClassName;

    public IReadOnlyList<string?> items => _items;

    /// <summary>
    /// An index outside 0 to length - 1 raises IndexOutOfRangeException.
    /// </summary>
    internal void Set(int index, string? value) => _items[index] = value;

    protected internal override object? Invoke(string method, object?[] args) => throw NoSuchMethod(method, args);
}
