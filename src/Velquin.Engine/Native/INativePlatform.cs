namespace Velquin.Engine.Native;

/// <summary>
/// The native side of the bridge: classes by name with static methods, and constructors. A platform supplies the
/// classes it has; a call to anything else raises <see cref="NativeBridgeException"/>.
/// </summary>
public interface INativePlatform
{
    object? CallStatic(string className, string method, object?[] args);

    NativeObject NewObject(string className, object?[] args);
}
