using System.Text.Json.Serialization;

namespace Velquin.Engine;

/// <summary>The compiled JSON reader of the bundle manifest, read once at start-up.</summary>
[JsonSerializable(typeof(Dictionary<string, string[]>))]
internal sealed partial class ManifestJson : JsonSerializerContext;
