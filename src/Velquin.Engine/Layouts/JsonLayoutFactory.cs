using Velquin.Engine.UI;

namespace Velquin.Engine.LayoutJson;

/// <summary>The layout factory the asset loader builds layouts and copies objects through.</summary>
public sealed class JsonLayoutFactory : ILayoutFactory
{
    public GameObject Instantiate(string layoutJson, string assetName) => JsonLayout.Parse(layoutJson, assetName).Instantiate();

    public GameObject Clone(GameObject original) => JsonLayout.Instantiate(original);
}
