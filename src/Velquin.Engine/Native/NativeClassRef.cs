namespace Velquin.Engine.Native;

/// <summary>A native class handed as an argument (for example the element class of a new array).</summary>
public sealed class NativeClassRef(string name) : NativeObject
{
    public override string className => name;

    protected internal override object? Invoke(string method, object?[] args) => throw NoSuchMethod(method, args);
}
