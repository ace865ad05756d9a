using System.Text.Json.Serialization;

namespace Velquin.Engine.Desktop;

/// <summary>The compiled JSON reader of desktopsettings.json (member names in any letter case).</summary>
[JsonSourceGenerationOptions(PropertyNameCaseInsensitive = true)]
[JsonSerializable(typeof(DesktopSettings))]
internal sealed partial class DesktopSettingsJson : JsonSerializerContext;
