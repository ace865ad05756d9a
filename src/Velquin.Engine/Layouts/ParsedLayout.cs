using System.Text.Json.Nodes;
using Velquin.Engine.Objects;
using Velquin.Engine.UI;

namespace Velquin.Engine.Layouts;

/// <summary>A parsed layout, ready to be built any number of times (a view, a row template, a scene).</summary>
public sealed class ParsedLayout
{
    private readonly JsonObject _root;

    internal ParsedLayout(string name, JsonObject root)
    {
        this.name = name;
        _root = root;
    }

    public string name { get; }

    /// <summary>Builds a fresh copy; sprites and fonts from <paramref name="assets"/>, or from the running UI's.</summary>
    public GameObject Instantiate(Transform? parent = null, IUiAssets? assets = null) =>
        new LayoutReader(assets ?? UiSystem.current?.assets).Build(_root, parent);
}
