using System.Globalization;
using System.Reflection;
using Velquin.Engine.Diagnostics;
using Velquin.Engine.Objects;

namespace Velquin.Engine.Native;

/// <summary>
/// Calls into the native platform by class and method name, and delivers the platform's callbacks as a named method
/// call with one string on a named scene object. The string map, String arrays and java.lang.String are built in;
/// every other class comes from <see cref="platform"/>.
/// </summary>
public static class NativeBridge
{
    public const string StringClassName = "java.lang.String";
    public const string ArrayClassName = "java.lang.reflect.Array";

    /// <summary>The native side, set by the program; null where the platform has no native layer.</summary>
    public static INativePlatform? platform { get; set; }

    public static void CallStatic(string className, string method, params object?[] args) => InvokeStatic(className, method, args);

    public static T CallStatic<T>(string className, string method, params object?[] args) =>
        Convert<T>(InvokeStatic(className, method, args), className, method);

    /// <summary>Makes a native object; a java.lang.String is returned as the text itself.</summary>
    public static object NewObject(string className, params object?[] args)
    {
        switch (className)
        {
            case NativeMap.ClassName when args is [int capacity]:
                return new NativeMap(capacity);
            case StringClassName when args is [string text]:
                return text;
            default:
                return Platform().NewObject(className, args);
        }
    }

    /// <summary>Calls <paramref name="method"/>(string) on every behaviour of the active object named <paramref name="objectName"/>.</summary>
    public static void SendMessage(string objectName, string method, string argument)
    {
        bool delivered = false;
        foreach (var behaviour in EngineObject.FindObjectsOfType<Behaviour>())
        {
            if (behaviour.gameObject.name != objectName)
            {
                continue;
            }
            var target = behaviour.GetType().GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic,
                [typeof(string)]);
            if (target is null)
            {
                continue;
            }
            target.Invoke(behaviour, [argument]);
            delivered = true;
        }
        if (!delivered)
        {
            Log.Warning("native callback {0}.{1} found no receiver", objectName, method);
        }
    }

    internal static T Convert<T>(object? value, string className, string method)
    {
        if (value is T typed)
        {
            return typed;
        }
        if (value is null && default(T) is null)
        {
            return default!;
        }
        throw new NativeBridgeException(string.Format(CultureInfo.InvariantCulture,
            "{0}.{1} returned {2}, not {3}", className, method, value?.GetType().Name ?? "nothing", typeof(T).Name));
    }

    private static object? InvokeStatic(string className, string method, object?[] args)
    {
        if (className == ArrayClassName)
        {
            return InvokeArray(method, args);
        }
        return Platform().CallStatic(className, method, args);
    }

    private static object? InvokeArray(string method, object?[] args)
    {
        switch (method)
        {
            case "newInstance" when args is [NativeClassRef { className: StringClassName }, int length]:
                return new NativeStringArray(length);
            case "set" when args is [NativeStringArray array, int index, string or null]:
                array.Set(index, (string?)args[2]);
                return null;
            default:
                throw new NativeBridgeException($"{ArrayClassName} has no method {method} for these arguments");
        }
    }

    private static INativePlatform Platform() =>
        platform ?? throw new NativeBridgeException("this platform has no native layer");
}
