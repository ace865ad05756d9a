using Velquin.Engine.AssetLifetime;
using Velquin.Engine.TimedSteps;

namespace Velquin.Engine.Bundles;

/// <summary>An asynchronous asset load from an open bundle: entries read on a worker thread, the asset made on a later frame.</summary>
public sealed class AssetBundleRequest : AsyncOperation
{
    internal AssetBundleRequest(AssetBundle bundle, string name, Type? type)
    {
        var work = Task.Run(() => bundle.Prefetch(name));
        FrameCompletion.When(this, () => work.IsCompleted, () => asset = bundle.LoadAsset(name, type));
    }

    /// <summary>The loaded asset once done; null when the bundle has no such asset.</summary>
    public Asset? asset { get; private set; }
}
