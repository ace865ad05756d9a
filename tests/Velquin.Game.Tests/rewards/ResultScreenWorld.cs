using System.Numerics;
using Orlix;

namespace Velquin.Game.Tests.rewards;

/// <summary>
/// The game world with a UI, the repository's assets loaded loose (layouts and tip rows as shipped), a view
/// manager on a canvas, and an advertising SDK the test scripts. Records level messages and tips.
/// </summary>
public sealed class ResultScreenWorld : IDisposable
{
    /// <summary>An SDK whose adverts are cached at once and then end as the test says.</summary>
    public sealed class ScriptedSdk : IAdvertisingSdk
    {
        public readonly List<AdvertRequest> loads = [];
        /// <summary>
        /// Holds the listener of the latest load. Show and End rely on it, so a load has to come
        /// first.
        /// </summary>
        private Action<AdvertKind, AdvertEvent, string>? _listener;
        private AdvertKind _kind;

        public void Load(AdvertRequest request, Action<AdvertKind, AdvertEvent, string> listener)
        {
            loads.Add(request);
            // Listener and kind are stored before Cached is reported, because the game may call
            // Show from within that callback.
            _listener = listener;
            _kind = request.kind;
            listener(request.kind, AdvertEvent.Cached, "");
        }

        /// <summary>
        /// Reports the advert as shown and leaves it open; it ends when the test calls End.
        /// </summary>
        public void Show(AdvertKind kind, int sceneType) => _listener!(kind, AdvertEvent.Shown, "");

        /// <summary>
        /// Delivers the events in the order given, under the kind last loaded and on the caller's
        /// stack, so the game has reacted before End returns.
        /// </summary>
        public void End(params AdvertEvent[] events)
        {
            foreach (var e in events)
            {
                _listener!(_kind, e, "");
            }
        }
    }

    public readonly GameWorld world = new();
    public readonly UiContext ui;
    public readonly ViewManager views;
    public readonly ScriptedSdk sdk = new();
    public readonly List<string> levelMessages = [];
    public readonly List<string> tips = [];
    public readonly List<string> sounds = [];
    /// <summary>
    /// Field initialisers run before the constructor body, so this keeps the hook as it was before
    /// being replaced.
    /// </summary>
    private readonly Action<string, bool, float, int, bool> _previousSound = PlayButtonSound.playSound;

    public ResultScreenWorld()
    {
        ui = new UiContext(EngineHost.Current!);
        UResources.looseAssetsFolder = UResources.FindLooseAssetsFolder();
        ConfigManager.instance.Clear();
        LanguageManager.InitDefaultLanguage();
        PangleAdGlue.Reset();
        PangleAdGlue.sdk = sdk;
        PlayButtonSound.playSound = (path, loop, volume, owner, sync) => sounds.Add($"{path} {loop} {volume} {owner} {sync}");
        var canvas = new GameObject("UIRoot", new RectTransform());
        canvas.AddComponent<Canvas>();
        views = canvas.AddComponent<ViewManager>();
        world.Step();
        var bus = MessageManager.instance;
        bus.RegisterActionByMsgType(MsgType.MainViewMsg.kRestartLevel, _ => levelMessages.Add(MsgType.MainViewMsg.kRestartLevel));
        bus.RegisterActionByMsgType(MsgType.MainViewMsg.kReviveLevel, _ => levelMessages.Add(MsgType.MainViewMsg.kReviveLevel));
        // Keeps the text of the dialog alone, taken from the first message argument.
        bus.RegisterActionByMsgType(MsgType.NoticeMsg.ShowWindowDialog, objs => tips.Add(((ConfirmStruct)objs[0]).content));
    }

    /// <summary>
    /// A frame passes before the view is fetched, and the cast fails the test if the type shown is
    /// not a T.
    /// </summary>
    public T Show<T>(ViewType type, params object[] args) where T : ViewBase
    {
        views.ShowView(type, args);
        world.Step();
        return (T)views.GetView(type)!;
    }

    /// <summary>Clicks the middle of an object through the event system, as a player would.</summary>
    public void Click(GameObject target)
    {
        var at = Centre(target);
        ui.pointer.Click(at.X, at.Y);
        world.Step();
    }

    /// <summary>The layout point of the middle of an object.</summary>
    public Vector2 Centre(GameObject target)
    {
        var rect = (RectTransform)target.transform;
        var root = target.transform.root;
        var centre = new Vector3(rect.rect.x + rect.rect.width / 2, rect.rect.y + rect.rect.height / 2, 0);
        var inRoot = Vector3.Transform(Vector3.Transform(centre, rect.localToWorldMatrix), root.worldToLocalMatrix);
        return new Vector2(inRoot.X + ui.settings.ReferenceWidth / 2, inRoot.Y + ui.settings.ReferenceHeight / 2);
    }

    /// <summary>
    /// Puts the static hooks back and clears shared managers and assets first, then disposes the UI
    /// before the world it was built on.
    /// </summary>
    public void Dispose()
    {
        PlayButtonSound.playSound = _previousSound;
        PangleAdGlue.sdk = null;
        PangleAdGlue.Reset();
        ConfigManager.instance.Clear();
        UResources.looseAssetsFolder = null;
        UResources.ClearAllAsset();
        ui.Dispose();
        world.Dispose();
    }
}
