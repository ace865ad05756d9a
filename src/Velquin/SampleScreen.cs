/*
 * Connects the sample layout's objects to their behaviour once, in Start. Clicks and slider
 * changes then arrive through the handlers set there, which rewrite the labels. Each part is
 * optional: a null field only skips its own feature, and rows need both the template and the
 * content.
 */
using System.Globalization;
using Velquin.Engine;
using Velquin.Engine.LayoutJson;
using Velquin.Engine.UI;
using Velquin.Game;

namespace Velquin;

/// <summary>Brings the sample layout to life: a click counter, a slider label, and list rows cloned from a template.</summary>
public sealed class SampleScreen : Behaviour
{
    public GameObject? m_StartBtn;
    public Text? m_Counter;
    public Slider? m_Slider;
    public Text? m_SliderLabel;
    public GameObject? m_RowTemplate;
    public RectTransform? m_Content;
    public int m_RowCount;

    private int _clicks;

    protected override void Start()
    {
        if (m_StartBtn is not null)
        {
            // The count rises before it is shown, so the first click displays 1; it rises even
            // without a counter label.
            UGUIPointClickEventListener.Get(m_StartBtn).onClick = (go, data) => ShowClicks(++_clicks);
        }
        if (m_Slider is not null)
        {
            m_Slider.onValueChanged = ShowVolume;
            // Called once by hand so that the label shows the starting value before the slider
            // first moves.
            ShowVolume(m_Slider.value);
        }
        if (m_RowTemplate is not null && m_Content is not null)
        {
            // The template's height is the row pitch: row i sits i heights below the first.
            float rowHeight = ((RectTransform)m_RowTemplate.transform).sizeDelta.Y;
            for (int i = 0; i < m_RowCount; i++)
            {
                var row = Layout.Instantiate(m_RowTemplate, m_Content);
                row.name = "Row" + (i + 1);
                ((RectTransform)row.transform).anchoredPosition = new System.Numerics.Vector2(0, -i * rowHeight);
                // Inactive objects are searched too, because the row is switched on only after its
                // text is set. The third row reads level 3 and 150 coins.
                row.GetComponentInChildren<Text>(includeInactive: true)!.text = string.Format(CultureInfo.InvariantCulture, "第 {0} 关  ·  Level {0}  ·  奖励 {1} 金币", i + 1, (i + 1) * 50);
                row.SetActive(true);
            }
            // Only the height changes, to fit the rows exactly; the width is kept.
            m_Content.sizeDelta = m_Content.sizeDelta with { Y = m_RowCount * rowHeight };
        }
    }

    private void ShowClicks(int clicks)
    {
        if (m_Counter is not null)
        {
            m_Counter.text = string.Format(CultureInfo.InvariantCulture, "点击 {0} 次 · Clicked {0} times", clicks);
        }
    }

    private void ShowVolume(float value)
    {
        if (m_SliderLabel is not null)
        {
            m_SliderLabel.text = string.Format(CultureInfo.InvariantCulture, "音量 Volume: {0:0.00}", value);
        }
    }
}
