using System.Numerics;
using Velquin.Engine.Frame;
using Velquin.Engine.Objects;
using Velquin.Engine.Rendering;
using Velquin.Engine.UI;

namespace Velquin.Engine.Tests.UI;

/// <summary>A host with a UI: fixed font metrics, a renderer that keeps its batches, the pointer fed in layout units.</summary>
public class UiFixture : IDisposable
{
    public UiFixture()
    {
        host = new EngineHost();
        renderer = new CountingRenderer { KeepBatches = true };
        ui = new UiContext(host, new UiContextOptions { Renderer = renderer, DefaultFont = new FixedMetricsFont() });
    }

    public EngineHost host { get; }

    public UiContext ui { get; }

    public CountingRenderer renderer { get; }

    public void Frame() => host.Step(1 / 60f);

    public static GameObject NewCanvas(string name = "Canvas", int sortingOrder = 0)
    {
        var obj = new GameObject(name, new RectTransform());
        obj.AddComponent<Canvas>().sortingOrder = sortingOrder;
        return obj;
    }

    /// <summary>A child with a rect centred at (x, y) of the parent's rectangle (parent's bottom-left origin).</summary>
    public static GameObject Box(GameObject parent, string name, float x, float y, float width, float height)
    {
        var obj = new GameObject(name, new RectTransform());
        var rt = (RectTransform)obj.transform;
        rt.SetParent(parent.transform, false);
        rt.anchorMin = rt.anchorMax = Vector2.Zero;
        rt.anchoredPosition = new Vector2(x, y);
        rt.sizeDelta = new Vector2(width, height);
        return obj;
    }

    public static Image ImageBox(GameObject parent, string name, float x, float y, float width, float height, Color32? color = null)
    {
        var image = Box(parent, name, x, y, width, height).AddComponent<Image>();
        image.color = color ?? Color32.white;
        return image;
    }

    public void Dispose()
    {
        ui.Dispose();
        host.Dispose();
    }
}
