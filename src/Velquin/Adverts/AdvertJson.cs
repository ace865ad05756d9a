using System.Text.Json;
using System.Text.Json.Serialization;

namespace Velquin.Adverts;

/// <summary>The compiled JSON reader of advertsettings.json: enums by name, comments allowed.</summary>
[JsonSourceGenerationOptions(UseStringEnumConverter = true, ReadCommentHandling = JsonCommentHandling.Skip)]
[JsonSerializable(typeof(AdvertSettings))]
internal sealed partial class AdvertJson : JsonSerializerContext;
