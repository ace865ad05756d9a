namespace Velquin.AssetBuilder;

/// <summary>A fault in the asset sources that stops the build; the message says which file and why.</summary>
public sealed class AssetBuildException(string message, Exception? inner = null) : Exception(message, inner);
