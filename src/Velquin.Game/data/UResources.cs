namespace Orlix;

/// <summary>
/// The game's packaged assets: one bundle per asset folder, opened on demand with the bundles it depends on,
/// kept open with a use count and trimmed at scene changes. An asset name such as
/// "UI/View/LoadingView/LoadingUIRoot" is the asset LoadingUIRoot in the bundle ui/view/loadingview.asset.
/// Main thread only.
/// </summary>
public static partial class UResources
{
    public const int kMaxAssetBundleCount = 50;

    private const string kRootBundleName = "StreamingAssets";
    private const string kManifestName = "assetbundlemanifest";
    private const string kBundleExtension = ".asset";

    private static readonly Dictionary<string, AssetBundleInfo> s_assetBundleDic = new(StringComparer.Ordinal);
    private static readonly List<string> s_delAssetBundlePathList = new();
    private static readonly List<LoadingAssetInfo> s_loadingAssetBundleInfo = new();
    private static readonly HashSet<string> s_openingChain = new(StringComparer.Ordinal);
    private static AssetBundleManifest? s_assetBundleMinifest;
    private static AssetBundle? s_rootConfigAb;

    /// <summary>How many bundles are open.</summary>
    public static int openBundleCount => s_assetBundleDic.Count;

    /// <summary>The record of an open bundle (any letter case), or null when it is not open.</summary>
    public static AssetBundleInfo? GetAssetBundleInfo(string bundlePath) => s_assetBundleDic.GetValueOrDefault(bundlePath.ToLowerInvariant());

    /// <summary>The open bundle paths in the table's order.</summary>
    public static IReadOnlyList<string> GetOpenBundlePaths() => s_assetBundleDic.Keys.ToList();

    /// <summary>Opens the root bundle and reads the dependency manifest from it.</summary>
    public static void Init()
    {
        var rootPath = UPlatform.instance.GetDownloadingURL(kRootBundleName, true);
        if (s_rootConfigAb is not null)
        {
            s_rootConfigAb.Unload(true);
            s_rootConfigAb = null;
        }
        s_rootConfigAb = AssetBundle.LoadFromFile(rootPath);
        s_assetBundleMinifest = s_rootConfigAb?.LoadAsset<AssetBundleManifest>(kManifestName);
    }

    public static T? LoadFromAB<T>(string name) where T : class => LoadObjectInOS(name, typeof(T)) as T;

    public static object? LoadFromAB(string name, Type kind) => LoadObjectInOS(name, kind);

    /// <summary>Loads an asset with its bundle opened on a worker thread; <paramref name="loadRet"/> is called once.</summary>
    public static void LoadFromABASync(string name, Action<object?> loadRet)
    {
        if (looseAssetsFolder is not null)
        {
            loadRet(LoadObjectInOS(name, null));
            return;
        }
        var path = GetAssetPath(name).ToLowerInvariant();
        var request = new CallBackAssetInfo(name, loadRet);
        var underWay = GetLoadingAssetInfo(path);
        if (underWay is not null)
        {
            underWay.AddCallBackAssetInfo(request);
            return;
        }
        var loading = new LoadingAssetInfo(path);
        loading.AddCallBackAssetInfo(request);
        s_loadingAssetBundleInfo.Add(loading);
        if (s_assetBundleDic.TryGetValue(path, out var open))
        {
            LoadDependencies(path);
            FinishLoading(path, open.GetAssetBundle());
            return;
        }
        var opening = AssetBundle.LoadFromFileAsync(UPlatform.instance.GetDownloadingURL(path, true));
        opening.completed += _ => FinishAsyncOpening(path, name, opening.assetBundle);
    }

    public static T? InstantiateFromAB<T>(string name) where T : class => InstantiateFromAB<T>(name, null, false);

    /// <summary>
    /// A new copy of the asset under <paramref name="parent"/> (the scene root when null): a layout is built
    /// through the layout factory; <paramref name="worldPositionStays"/> true keeps its world position.
    /// </summary>
    public static T? InstantiateFromAB<T>(string name, Transform? parent, bool worldPositionStays) where T : class =>
        InstantiateFromAB(name, parent, worldPositionStays, typeof(T)) as T;

    public static object? InstantiateFromAB(string name, Transform? parent, bool worldPositionStays, Type kind) =>
        Copy(LoadObjectInOS(name, kind), parent, worldPositionStays, kind);

    /// <summary>A built-in resource by path (Resources/ beside the program), not from the bundles.</summary>
    public static T? Load<T>(string name) where T : class => Velquin.Engine.Bundles.Resources.Load(name, AssetKind(typeof(T))) as T;

    public static T? Instantiate<T>(string name) where T : class =>
        Copy(Velquin.Engine.Bundles.Resources.Load(name, AssetKind(typeof(T))), null, false, typeof(T)) as T;

    public static void UnLoadAssetByName(string name, bool unLoad) => UnLoadAssetByPath(GetAssetPath(name), unLoad);

    public static void UnLoadAssetByPath(string assetPath, bool unloadAllLoadedObjects)
    {
        var path = assetPath.ToLowerInvariant();
        if (!s_assetBundleDic.TryGetValue(path, out var info))
        {
            return;
        }
        var bundle = info.GetAssetBundle();
        if (!bundle.isLoaded)
        {
            Log.Error("the asset path:" + path + " asset is null");
        }
        else
        {
            bundle.Unload(unloadAllLoadedObjects);
        }
        s_assetBundleDic.Remove(path);
    }

    public static void ClearAllAsset()
    {
        s_delAssetBundlePathList.Clear();
        s_delAssetBundlePathList.AddRange(s_assetBundleDic.Keys);
        foreach (var path in s_delAssetBundlePathList)
        {
            UnLoadAssetByPath(path, false);
        }
        // The emptied table starts over, so bundles opened next are visited in opening order again.
        s_assetBundleDic.Clear();
    }

    /// <summary>
    /// Scene-change trimming: from 50 open bundles on, closes idle bundles (count 0 or less) in table order
    /// until 49 remain, and ages every bundle it passes by one use.
    /// </summary>
    public static void ClearUnUsedAsset()
    {
        int open = s_assetBundleDic.Count;
        if (open < kMaxAssetBundleCount)
        {
            return;
        }
        s_delAssetBundlePathList.Clear();
        int marked = 0;
        foreach (var (path, info) in s_assetBundleDic)
        {
            if (open - marked < kMaxAssetBundleCount)
            {
                break;
            }
            if (info.GetUseCount() >= 1)
            {
                info.UnUseOnce();
            }
            else
            {
                s_delAssetBundlePathList.Add(path);
                marked++;
            }
        }
        foreach (var path in s_delAssetBundlePathList)
        {
            UnLoadAssetByPath(path, false);
        }
    }

    public static bool IsTheAssetLoading(string name) => GetLoadingAssetInfo(name) is not null;

    public static LoadingAssetInfo? GetLoadingAssetInfo(string name)
    {
        foreach (var info in s_loadingAssetBundleInfo)
        {
            if (string.Equals(info.name, name, StringComparison.Ordinal))
            {
                return info;
            }
        }
        return null;
    }

    public static void FinishLoading(string name, AssetBundle? ab)
    {
        var info = GetLoadingAssetInfo(name);
        if (info is null)
        {
            return;
        }
        try
        {
            info.Finish(ab);
        }
        finally
        {
            s_loadingAssetBundleInfo.Remove(info);
        }
    }

    /// <summary>Opens a bundle at once with its dependencies and counts one use of each along every path.</summary>
    public static AssetBundleInfo? LoadAssetBundle(string assetBundleName)
    {
        var path = assetBundleName.ToLowerInvariant();
        if (!s_openingChain.Add(path))
        {
            Log.Warning("The bundle manifest has a dependency cycle through {0}; it is opened once", path);
            return s_assetBundleDic.GetValueOrDefault(path);
        }
        try
        {
            LoadDependencies(path);
            if (!s_assetBundleDic.TryGetValue(path, out var info))
            {
                var bundle = AssetBundle.LoadFromFile(UPlatform.instance.GetDownloadingURL(path, true));
                if (bundle is null)
                {
                    return null;
                }
                info = new AssetBundleInfo(bundle);
                s_assetBundleDic.Add(path, info);
            }
            info.UseOnce();
            return info;
        }
        finally
        {
            s_openingChain.Remove(path);
        }
    }

    public static void LoadDependencies(string assetBundleName)
    {
        if (s_assetBundleMinifest is null)
        {
            return;
        }
        foreach (var dependency in s_assetBundleMinifest.GetAllDependencies(assetBundleName.ToLowerInvariant()))
        {
            LoadAssetBundle(dependency);
        }
    }

    /// <summary>
    /// The asset by name; a missing one logs and gives an empty placeholder object when a scene object may
    /// stand for it (untyped and scene-object loads), nothing for other kinds.
    /// </summary>
    public static object? LoadObjectInOS(string name, Type? kind)
    {
        object? found;
        if (looseAssetsFolder is not null)
        {
            found = LoadAssetBundleInEditor(name, kind);
        }
        else
        {
            var info = LoadAssetBundle(GetAssetPath(name));
            found = info is null ? null : LoadObject(info.GetAssetBundle(), name);
        }
        if (found is not null)
        {
            return found;
        }
        Log.Error("the file is not in asset bundle:" + name);
        return PlaceholderStandsFor(kind) ? new GameObject() : null;
    }

    public static object? LoadObject(AssetBundle? bundle, string name)
    {
        if (bundle is null)
        {
            return null;
        }
        var last = LastComponent(name);
        return last.Length == 0 ? null : bundle.LoadAsset(last);
    }

    /// <summary>The bundle path of an asset name, in its own letter case: the folder part plus ".asset".</summary>
    public static string GetAssetPath(string assetFile)
    {
        if (assetFile.Length > 0 && assetFile[^1] == '@')
        {
            return assetFile[..^1] + kBundleExtension;
        }
        int slash = assetFile.LastIndexOf('/');
        return (slash < 0 ? "" : assetFile[..slash]) + kBundleExtension;
    }

    private static void FinishAsyncOpening(string path, string firstName, AssetBundle? opened)
    {
        AssetBundleInfo? info = null;
        if (opened is not null)
        {
            if (s_assetBundleDic.TryGetValue(path, out var existing))
            {
                // A synchronous load opened it meanwhile: keep that one.
                opened.Unload(true);
                info = existing;
            }
            else
            {
                info = new AssetBundleInfo(opened);
                s_assetBundleDic.Add(path, info);
            }
            info.UseOnce();
        }
        if (info is not null)
        {
            LoadDependencies(path);
            FinishLoading(path, info.GetAssetBundle());
            return;
        }
        FinishLoading(path, null);
        Log.Error("Faild to load AssetBundle:" + firstName);
    }

    private static string LastComponent(string name)
    {
        int slash = name.LastIndexOf('/');
        if (slash <= 0)
        {
            slash = name.LastIndexOf('\\');
        }
        return slash < 0 ? name : name[(slash + 1)..];
    }

    private static object? Copy(object? original, Transform? parent, bool worldPositionStays, Type? kind)
    {
        GameObject? copy = original switch
        {
            LayoutAsset layout => layout.Instantiate(parent, worldPositionStays),
            // The placeholder is new and empty: it serves as its own copy.
            GameObject placeholder => Place(placeholder, parent, worldPositionStays),
            _ => null,
        };
        if (copy is null || kind is null || kind.IsInstanceOfType(copy))
        {
            return copy;
        }
        return typeof(Component).IsAssignableFrom(kind) ? copy.GetComponent(kind) : null;
    }

    private static GameObject Place(GameObject obj, Transform? parent, bool worldPositionStays)
    {
        if (parent is not null)
        {
            obj.transform.SetParent(parent, worldPositionStays);
        }
        return obj;
    }

    private static bool PlaceholderStandsFor(Type? kind) =>
        kind is null || kind.IsAssignableFrom(typeof(GameObject)) || typeof(Component).IsAssignableFrom(kind);

    // Scene-object and component kinds are built from layouts, so they load as layouts.
    private static Type? AssetKind(Type? kind) =>
        kind is null || kind == typeof(object) || typeof(EngineObject).IsAssignableFrom(kind) ? null : kind;
}
