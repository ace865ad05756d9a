using System.Globalization;

namespace Velquin.Engine.Native;

/// <summary>An object of the native platform, reached by method name.</summary>
public abstract class NativeObject
{
    /// <summary>The native class name, for error texts.</summary>
    public abstract string className { get; }

    /// <summary>Calls <paramref name="method"/> with the arguments; returns its result boxed, or null for none.</summary>
    protected internal abstract object? Invoke(string method, object?[] args);

    public void Call(string method, params object?[] args) => Invoke(method, args);

    public T Call<T>(string method, params object?[] args) => NativeBridge.Convert<T>(Invoke(method, args), className, method);

    /// <summary>The error a native object raises for a method it does not have.</summary>
    protected NativeBridgeException NoSuchMethod(string method, object?[] args) =>
        new(string.Format(CultureInfo.InvariantCulture, "{0} has no method {1} taking {2} argument(s)", className, method, args.Length));
}
