namespace Velquin.Engine.Native;

/// <summary>A native class or method is missing, or a call's result is not of the type asked for.</summary>
public sealed class NativeBridgeException(string message) : Exception(message);
