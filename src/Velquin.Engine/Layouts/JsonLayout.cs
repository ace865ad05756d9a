using System.Text.Json;
using System.Text.Json.Nodes;
using Velquin.Engine.Objects;
using Velquin.Engine.UI;

namespace Velquin.Engine.Layouts;

/// <summary>
/// Layouts: object trees written as JSON. Each object has "name", "active", "rect" (anchorMin, anchorMax,
/// pivot, anchoredPosition, sizeDelta, scale, rotation) or "transform" (position, scale, rotation) for a
/// plain transform, "components" (each {"type": "Image", field: value, …}) and "children". Fields that refer
/// to objects or components inside the layout are paths from its root ("Panel/Title", "Panel/Title:Text").
/// </summary>
public static class JsonLayout
{
    /// <summary>Reads layout text; throws <see cref="LayoutException"/> when it is not a layout.</summary>
    public static ParsedLayout Parse(string json, string name = "")
    {
        JsonNode? node;
        try
        {
            node = JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new LayoutException("Layout \"" + name + "\" is not valid JSON: " + e.Message, e);
        }
        return node is JsonObject root ? new ParsedLayout(name, root) : throw new LayoutException("Layout \"" + name + "\" is not a JSON object");
    }

    /// <summary>Builds a layout under <paramref name="parent"/> (or at the scene root); sprites and fonts from <paramref name="assets"/>.</summary>
    public static GameObject Build(string json, Transform? parent = null, IUiAssets? assets = null) =>
        Parse(json).Instantiate(parent, assets);

    /// <summary>
    /// Copies a live subtree: references inside it point into the copy, references outside it are kept.
    /// The copy's name gets "(Clone)"; it is placed under <paramref name="parent"/> with its local values.
    /// </summary>
    public static GameObject Instantiate(GameObject original, Transform? parent = null)
    {
        var writer = new LayoutWriter(original.transform, forClone: true);
        // The written tree is read back from text so numbers come back in the form the reader expects.
        var node = JsonNode.Parse(writer.Write().ToJsonString())!.AsObject();
        var copy = new LayoutReader(UiSystem.current?.assets, writer.external).Build(node, parent);
        copy.name = original.name + "(Clone)";
        return copy;
    }

    /// <summary>Writes a live subtree as layout text (indented).</summary>
    public static string Write(GameObject root) =>
        new LayoutWriter(root.transform, forClone: false).Write().ToJsonString(new JsonSerializerOptions { WriteIndented = true });
}
