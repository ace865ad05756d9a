using Orlix.SdkBridge;

namespace Velquin.Game.Tests;

/// <summary>A native platform with the SDK manager class, recording every call made on its instance.</summary>
public sealed class RecordingSdk : NativeObject, INativePlatform, IDisposable
{
    public readonly List<(string method, object?[] args)> calls = [];
    public readonly Dictionary<string, Func<object?[], object?>> answers = new();

    /// <summary>Classes this platform does not have, as on a device without that SDK.</summary>
    public readonly HashSet<string> missingClasses = [];

    private RecordingSdk()
    {
    }

    public override string className => U3dSdkInterface.SDK_MANAGER_CLASS_NAME;

    /// <summary>Installs a fresh recording SDK as the native platform.</summary>
    public static RecordingSdk Install()
    {
        var sdk = new RecordingSdk();
        NativeBridge.platform = sdk;
        U3dSdkInterface.ResetNativeObjects();
        return sdk;
    }

    public IEnumerable<string> methods => calls.Select(c => c.method);

    public object? CallStatic(string className, string method, object?[] args) => (className, method) switch
    {
        _ when missingClasses.Contains(className) => throw new NativeBridgeException($"no class {className}"),
        (U3dSdkInterface.SDK_MANAGER_CLASS_NAME, "instance") => this,
        (U3dSdkInterface.AD_UNION_APPLICATION_CLASS_NAME, "getAdApplication") => this,
        _ => throw new NativeBridgeException($"no class {className}"),
    };

    public NativeObject NewObject(string className, object?[] args) => throw new NativeBridgeException($"no class {className}");

    protected override object? Invoke(string method, object?[] args)
    {
        calls.Add((method, args));
        return answers.TryGetValue(method, out var answer) ? answer(args) : null;
    }

    public void Dispose()
    {
        NativeBridge.platform = null;
        U3dSdkInterface.ResetNativeObjects();
    }
}
