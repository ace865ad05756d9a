using Orlix;

namespace Velquin.Game;

/// <summary>
/// Opens the game's views by type: each is loaded on first use under the manager, kept for the scene's life and
/// brought to the top when shown again. Opens the puzzle view when the game scene starts.
/// </summary>
public sealed class ViewManager : MonoSingleton<ViewManager>
{
    private const string kViewRoot = "UI/View/";

    private readonly List<ViewBase> m_ExistView = [];
    private Transform? m_Transform;
    private static readonly Dictionary<ViewType, string> m_ViewTypePathDic = new()
    {
        [ViewType.MainView] = "MainView/MainView",
        [ViewType.SuccessView] = "SuccessView/SuccessView",
        [ViewType.RewardView] = "RewardView/RewardView",
        [ViewType.HelpView] = "HelpView/HelpView",
        [ViewType.CashView] = "CashView/CashView",
        [ViewType.CashRecordView] = "CashView/CashRecordView",
        [ViewType.BankView] = "BankView/BankView",
        [ViewType.TurntableView] = "TurntableView/TurntableView",
        [ViewType.SharePopView] = "SharePopView/SharePopView",
        [ViewType.FailView] = "FailView/FailView",
    };

    /// <summary>
    /// Caches the transform first, since showing the main view loads it under that parent.
    /// </summary>
    protected override void OnStart()
    {
        m_Transform = transform;
        ShowView(ViewType.MainView, []);
    }

    /// <summary>Reads what opening the view will need (its atlases) ahead, as in the wait before the scene that opens it.</summary>
    public static void PrepareView(ViewType viewType)
    {
        if (m_ViewTypePathDic.TryGetValue(viewType, out var path))
        {
            UGUIUtility.PrepareAtlases(kViewRoot + path);
        }
    }

    public void ShowView(ViewType viewType, object[] args)
    {
        var view = GetView(viewType);
        if (view is null)
        {
            view = LoadView(viewType);
            if (view is not null)
            {
                m_ExistView.Add(view);
            }
        }
        if (view is null)
        {
            Log.Error("Don't have view " + viewType);
            return;
        }
        // Being last among its siblings puts the view over the others; activation comes before
        // BeginShow, so that method runs on an active object.
        view.transform.SetAsLastSibling();
        view.gameObject.SetActive(true);
        view.BeginShow(args);
    }

    /// <summary>
    /// Does nothing for a view that has not been loaded.
    /// </summary>
    public void HideView(ViewType viewType) => GetView(viewType)?.HideView();

    public ViewBase? GetView(ViewType type)
    {
        foreach (var view in m_ExistView)
        {
            // Matches the type the component reports, not the key it was loaded by, so the two
            // must agree or ShowView would load another copy each time.
            if (view.viewType == type)
            {
                return view;
            }
        }
        return null;
    }

    /// <summary>Whether any loaded view but the one of <paramref name="type"/> is shown.</summary>
    public bool IsAnyOtherViewShown(ViewType type) => m_ExistView.Exists(view => view.viewType != type && view.gameObject.activeSelf);

    public ViewBase? LoadView(ViewType viewType)
    {
        if (!m_ViewTypePathDic.TryGetValue(viewType, out var path) || string.IsNullOrEmpty(path))
        {
            return null;
        }
        // CashRecordView, for example, loads "UI/View/CashView/CashRecordView". The fallback
        // covers calls made before OnStart has set m_Transform.
        var root = UResources.InstantiateFromAB<GameObject>(kViewRoot + path, m_Transform ?? transform, false);
        if (root is null)
        {
            return null;
        }
        root.name = root.name.Replace("(Clone)", "");
        return root.GetComponent<ViewBase>();
    }
}
