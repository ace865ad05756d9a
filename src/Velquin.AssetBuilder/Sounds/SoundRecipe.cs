using System.Text.Json.Serialization;

namespace Velquin.AssetBuilder.Sounds;

/// <summary>
/// The source of a synthesised sound. "notes" plays a sequence of notes ("C5", "E5" …, "-" for a rest) with one voice;
/// "loop" makes a seamless background loop on a pentatonic scale.
/// </summary>
internal sealed class SoundRecipe
{
    [JsonPropertyName("kind")] public string Kind { get; init; } = "notes";
    /// <summary>"pluck", "bell", "soft" or "buzz".</summary>
    [JsonPropertyName("voice")] public string Voice { get; init; } = "pluck";
    [JsonPropertyName("notes")] public List<string> Notes { get; init; } = [];
    /// <summary>Seconds between note starts.</summary>
    [JsonPropertyName("step")] public double Step { get; init; } = 0.1;
    /// <summary>Seconds each note rings.</summary>
    [JsonPropertyName("ring")] public double Ring { get; init; } = 0.5;
    /// <summary>Peak level, 0 to 1.</summary>
    [JsonPropertyName("gain")] public double Gain { get; init; } = 0.7;
    [JsonPropertyName("tempo")] public double Tempo { get; init; } = 80;
    [JsonPropertyName("bars")] public int Bars { get; init; } = 8;
    [JsonPropertyName("seed")] public int Seed { get; init; } = 1;
    /// <summary>Key note of a loop's scale.</summary>
    [JsonPropertyName("root")] public string Root { get; init; } = "C4";
}
