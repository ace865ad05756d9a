using Velquin.Engine;

namespace Velquin.Game;

/// <summary>The page of game rules; its back button closes it.</summary>
public sealed class HelpView : ViewBase
{
    public GameObject? m_BackBtn;

    public override ViewType viewType => ViewType.HelpView;

    protected override void Awake() => ResultScreen.OnClick(m_BackBtn, OnClickBackBtn, nameof(HelpView));

    public void OnClickBackBtn() => HideView();
}
