using System.Text.Json;
using Velquin.Engine.Objects;

namespace Velquin.Engine.Bundles;

/// <summary>
/// The JSON text of a layout (a scene-object tree). <see cref="Instantiate"/> builds a live copy through the
/// installed <see cref="ILayoutFactory"/>.
/// </summary>
public sealed class LayoutAsset : TextAsset
{
    public LayoutAsset(string name, string kind, byte[] bytes)
        : base(name, kind, bytes)
    {
    }

    /// <summary>Builds the layout under <paramref name="parent"/> (the scene root when null).</summary>
    public GameObject Instantiate(Transform? parent = null, bool worldPositionStays = false)
    {
        var root = Instantiator.Require().Instantiate(text, name);
        if (parent is not null)
        {
            root.transform.SetParent(parent, worldPositionStays);
        }
        return root;
    }

    /// <summary>
    /// The atlases the layout's sprites come from, each once, so they can be loaded before it is built; empty for
    /// text that is not JSON (building it reports why).
    /// </summary>
    public IReadOnlyCollection<string> AtlasNames()
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        try
        {
            while (reader.Read())
            {
                // A sprite is written {"atlas": name, "sprite": name}.
                if (reader.TokenType == JsonTokenType.PropertyName && reader.ValueTextEquals("atlas"u8) && reader.Read()
                    && reader.TokenType == JsonTokenType.String)
                {
                    names.Add(reader.GetString()!);
                }
            }
        }
        catch (JsonException)
        {
            return [];
        }
        return names;
    }
}
