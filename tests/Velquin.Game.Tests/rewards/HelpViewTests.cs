namespace Velquin.Game.Tests.rewards;

public class HelpViewTests : IDisposable
{
    private readonly ResultScreenWorld m_fx = new();

    public void Dispose() => m_fx.Dispose();

    [Fact]
    public void Help_page_opens_on_top_and_its_back_button_closes_it_each_time()
    {
        for (int round = 0; round < 2; round++)
        {
            var view = m_fx.Show<HelpView>(ViewType.HelpView);
            Assert.True(view.gameObject.activeInHierarchy);
            Assert.Equal(view.transform.parent!.childCount - 1, view.transform.GetSiblingIndex());

            m_fx.Click(view.m_BackBtn!);

            Assert.False(view.gameObject.activeSelf);
            Assert.Same(view, m_fx.views.GetView(ViewType.HelpView));
        }
    }
}
