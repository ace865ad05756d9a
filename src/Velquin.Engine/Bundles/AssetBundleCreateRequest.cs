using Velquin.Engine.TimedSteps;

namespace Velquin.Engine.Bundles;

/// <summary>An asynchronous opening of a bundle file: read on a worker thread, done on a later frame.</summary>
public sealed class AssetBundleCreateRequest : AsyncOperation
{
    internal AssetBundleCreateRequest(string path)
    {
        var work = Task.Run(() => AssetBundle.Open(path));
        FrameCompletion.When(this, () => work.IsCompleted, () => assetBundle = work.Result);
    }

    /// <summary>The opened bundle once done; null when the file is missing or not a bundle.</summary>
    public AssetBundle? assetBundle { get; private set; }
}
