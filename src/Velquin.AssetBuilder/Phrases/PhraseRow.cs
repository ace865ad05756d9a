using System.Text.Json.Serialization;

namespace Velquin.AssetBuilder.Phrases;

/// <summary>One row of the phrase table: template id, layout and number of blanks.</summary>
public sealed record PhraseRow(
    [property: JsonPropertyName("id")] int Id,
    [property: JsonPropertyName("content")] string Content,
    [property: JsonPropertyName("slatNum")] int SlatNum);
