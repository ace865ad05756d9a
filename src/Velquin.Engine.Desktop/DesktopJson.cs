using System.Text.Json.Serialization;

namespace Velquin.Engine.Desktop;

/// <summary>The window settings file, read with serialization code made at build time for a quicker start.</summary>
[JsonSourceGenerationOptions(PropertyNameCaseInsensitive = true)]
[JsonSerializable(typeof(DesktopSettings))]
internal sealed partial class DesktopJson : JsonSerializerContext;
