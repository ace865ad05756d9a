using System.Text.Json;
using System.Text.Json.Serialization;
using Velquin.Adverts;
using Velquin.Game;
using Velquin.Platform;

namespace Velquin;

/// <summary>
/// The program's own files, read with serialization code made at build time: the first reflection-based read of a
/// process costs tens of milliseconds of start-up.
/// </summary>
[JsonSourceGenerationOptions(ReadCommentHandling = JsonCommentHandling.Skip,
    Converters = [typeof(JsonStringEnumConverter<AdvertFailureMode>), typeof(JsonStringEnumConverter<AdvertEvent>)])]
[JsonSerializable(typeof(ProgramSettings))]
[JsonSerializable(typeof(AdvertSettings))]
[JsonSerializable(typeof(SdkIdentity))]
internal sealed partial class ProgramJson : JsonSerializerContext;
