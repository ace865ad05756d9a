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
}
