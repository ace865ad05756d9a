using System.Text.Json.Serialization;
using Velquin.Platform;

namespace Velquin;

/// <summary>Compiled JSON readers of the program's own files: no reflection while the window is opening.</summary>
[JsonSerializable(typeof(ProgramSettings))]
[JsonSerializable(typeof(SdkIdentity))]
internal sealed partial class ProgramJson : JsonSerializerContext;
