using Velquin.Engine.Objects;

namespace Velquin.Engine.Bundles;

/// <summary>
/// Builds scene objects from layout JSON and copies live subtrees. The UI layer provides it and installs it
/// with <see cref="Instantiator.factory"/>.
/// </summary>
public interface ILayoutFactory
{
    /// <summary>Builds the tree a layout describes, at the root of the current scene, and returns its root.</summary>
    GameObject Instantiate(string layoutJson, string assetName);

    /// <summary>Copies <paramref name="original"/> and its subtree at the root of the current scene; the copy's name ends in "(Clone)".</summary>
    GameObject Clone(GameObject original);
}
