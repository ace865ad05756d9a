namespace Orlix;

public static partial class UResources
{
    /// <summary>One open bundle and its use count.</summary>
    public sealed class AssetBundleInfo
    {
        private readonly AssetBundle m_ab;
        private int m_useCount;

        public AssetBundleInfo(AssetBundle ab) => m_ab = ab;

        public AssetBundle GetAssetBundle() => m_ab;

        public int GetUseCount() => m_useCount;

        public void UseOnce() => m_useCount++;

        public void UnUseOnce() => m_useCount--;
    }

    /// <summary>One asynchronous request waiting for its bundle.</summary>
    public sealed class CallBackAssetInfo
    {
        public readonly Action<object?> callback;
        public readonly string assetName;

        public CallBackAssetInfo(string assetName, Action<object?> callback)
        {
            this.assetName = assetName;
            this.callback = callback;
        }
    }

    /// <summary>A bundle being opened asynchronously and the requests waiting for it.</summary>
    public sealed class LoadingAssetInfo
    {
        public readonly string name;
        public readonly List<CallBackAssetInfo> callbackAssetInfoList = new();

        public LoadingAssetInfo(string name) => this.name = name;

        public void AddCallBackAssetInfo(CallBackAssetInfo info) => callbackAssetInfoList.Add(info);

        /// <summary>Answers every waiting request, including those added while answering.</summary>
        public void Finish(AssetBundle? bundle)
        {
            for (int i = 0; i < callbackAssetInfoList.Count; i++)
            {
                var request = callbackAssetInfoList[i];
                object? answer = bundle is null ? new GameObject() : LoadObject(bundle, request.assetName);
                try
                {
                    request.callback(answer);
                }
                catch (Exception e)
                {
                    // One failing caller must not leave the others unanswered.
                    Log.Exception(e);
                }
            }
        }
    }
}
