using Velquin.Engine.Bundles;
using Velquin.Engine.Objects;

namespace Velquin.Engine.Layouts;

/// <summary>The layout factory the asset loader builds layouts and copies objects through.</summary>
public sealed class JsonLayoutFactory : ILayoutFactory
{
    public GameObject Instantiate(string layoutJson, string assetName) => JsonLayout.Parse(layoutJson, assetName).Instantiate();

    public GameObject Clone(GameObject original) => JsonLayout.Instantiate(original);
}
