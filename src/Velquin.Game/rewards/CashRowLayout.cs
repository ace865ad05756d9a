using System.Numerics;

namespace Velquin.Game;

/// <summary>
/// Places pooled rows, which are made at their parent's origin, one under another from the top of the parent,
/// and makes the parent tall enough for a scroll view to reach the last one.
/// </summary>
public static class CashRowLayout
{
    public static void Stack<T>(IReadOnlyList<T> rows, GameObject parent, float spacing) where T : Component
    {
        float y = 0;
        foreach (var row in rows)
        {
            var rect = (RectTransform)row.transform;
            rect.anchoredPosition = new Vector2(rect.anchoredPosition.X, -y);
            y += rect.rect.height + spacing;
        }
        var content = (RectTransform)parent.transform;
        content.sizeDelta = new Vector2(content.sizeDelta.X, Math.Max(0, y - spacing));
    }
}
