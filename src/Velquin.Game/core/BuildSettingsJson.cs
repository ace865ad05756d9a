using System.Text.Json.Serialization;

namespace Velquin.Game;

/// <summary>The compiled JSON reader of settings/build.json, read on the way to the first screen.</summary>
[JsonSerializable(typeof(BuildSettings))]
internal sealed partial class BuildSettingsJson : JsonSerializerContext;
