using Velquin.Engine.Frame;

namespace Velquin.Engine.AssetLifetime;

/// <summary>
/// The asset registry of the running host. An asset stays loaded while a component field of a live object
/// refers to it (directly, in an array, list or dictionary values), while another kept asset refers to it in
/// such a field, or while it is pinned. Holders that are not components (plain singletons, caches) pin
/// what they keep.
/// </summary>
public static class Assets
{
    /// <summary>Puts an asset under the registry's care.</summary>
    public static void Register(Asset asset) => EngineHost.Require().Assets.Register(asset);

    public static bool IsRegistered(Asset asset) => EngineHost.Require().Assets.IsRegistered(asset);

    /// <summary>Keeps an asset loaded whatever refers to it; pins are counted.</summary>
    public static void Pin(Asset asset) => EngineHost.Require().Assets.Pin(asset);

    public static void Unpin(Asset asset) => EngineHost.Require().Assets.Unpin(asset);

    public static int registeredCount => EngineHost.Require().Assets.count;
}
