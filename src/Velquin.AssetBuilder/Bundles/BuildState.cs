using System.Text.Json;

namespace Velquin.AssetBuilder.Bundles;

/// <summary>What the last build made from which inputs: one input digest per bundle, kept beside the output folder.</summary>
internal sealed class BuildState
{
    public Dictionary<string, string> Bundles { get; init; } = new(StringComparer.Ordinal);

    public string Manifest { get; set; } = "";

    public static BuildState Load(string path)
    {
        if (!File.Exists(path))
        {
            return new BuildState();
        }
        try
        {
            var state = JsonSerializer.Deserialize<BuildState>(File.ReadAllBytes(path));
            return state is null ? new BuildState() : new BuildState { Bundles = new(state.Bundles, StringComparer.Ordinal), Manifest = state.Manifest };
        }
        catch (JsonException)
        {
            // A damaged state only costs a full rebuild.
            return new BuildState();
        }
    }

    public void Save(string path)
    {
        var temporary = path + ".tmp";
        File.WriteAllBytes(temporary, JsonSerializer.SerializeToUtf8Bytes(this, new JsonSerializerOptions { WriteIndented = true }));
        File.Move(temporary, path, overwrite: true);
    }
}
