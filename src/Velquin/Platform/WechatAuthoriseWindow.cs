using Velquin.Engine.Layouts;
using Velquin.Engine.Objects;
using Velquin.Engine.UI;
using Velquin.Game;

namespace Velquin.Platform;

/// <summary>
/// The simulated WeChat authorisation page: asks whether the game may use the player's WeChat identity and reports
/// allow or deny once, then closes.
/// </summary>
public sealed class WechatAuthoriseWindow : Behaviour
{
    public const string LayoutFile = "Resources/Platform/WechatAuthorise.json";

    public GameObject? AllowButton;
    public GameObject? DenyButton;

    private Action<bool>? _answer;

    /// <summary>Opens the window over everything; <paramref name="answer"/> gets true for allow, false for deny.</summary>
    public static WechatAuthoriseWindow Open(IUiAssets? assets, Action<bool> answer)
    {
        var json = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, LayoutFile));
        var root = JsonLayout.Parse(json, "WechatAuthorise").Instantiate(null, assets);
        var window = root.GetComponent<WechatAuthoriseWindow>() ?? throw new InvalidDataException(LayoutFile + " has no WechatAuthoriseWindow");
        window._answer = answer;
        return window;
    }

    protected override void Awake()
    {
        if (AllowButton is not null)
        {
            UGUIPointClickEventListener.Get(AllowButton).onClick = (_, _) => Answer(true);
        }
        if (DenyButton is not null)
        {
            UGUIPointClickEventListener.Get(DenyButton).onClick = (_, _) => Answer(false);
        }
    }

    private void Answer(bool allowed)
    {
        var answer = _answer;
        _answer = null;
        Destroy(gameObject);
        answer?.Invoke(allowed);
    }
}
