using System.Text.Json.Serialization;

namespace Velquin.Game;

/// <summary>Compiled JSON readers of the tables, so the first table load pays no reflection warm-up.</summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(ErrorcodeConfig))]
[JsonSerializable(typeof(GameargConfig))]
[JsonSerializable(typeof(PhraseConfig))]
[JsonSerializable(typeof(TiplangConfig))]
internal sealed partial class TableJsonContext : JsonSerializerContext
{
}
