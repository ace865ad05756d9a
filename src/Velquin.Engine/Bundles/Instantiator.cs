using Velquin.Engine.Objects;

namespace Velquin.Engine.Bundles;

/// <summary>The installed layout factory, and copying of live objects through it.</summary>
public static class Instantiator
{
    /// <summary>The factory that builds and copies layouts; the UI layer sets it at start-up.</summary>
    public static ILayoutFactory? factory { get; set; }

    /// <summary>
    /// Copies <paramref name="original"/> under <paramref name="parent"/> (the scene root when null).
    /// <paramref name="worldPositionStays"/> true keeps the copy's world position, false its local values.
    /// </summary>
    public static GameObject Clone(GameObject original, Transform? parent = null, bool worldPositionStays = false)
    {
        var copy = Require().Clone(original);
        if (parent is not null)
        {
            copy.transform.SetParent(parent, worldPositionStays);
        }
        return copy;
    }

    internal static ILayoutFactory Require() =>
        factory ?? throw new InvalidOperationException("No layout factory is installed: the UI layer sets Instantiator.factory at start-up");
}
