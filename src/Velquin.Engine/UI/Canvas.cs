using System.Numerics;
using System.Runtime.CompilerServices;
using Velquin.Engine.Frame;
using Velquin.Engine.Objects;

namespace Velquin.Engine.UI;

/// <summary>
/// The root of a UI tree. A root canvas spans the reference screen (layout units, centred on the object) and
/// is scaled to world units. Canvases draw by <see cref="sortingOrder"/>, lower first; equal orders draw in the
/// order they were enabled. A canvas below another canvas draws with its parent unless it overrides sorting.
/// </summary>
public sealed class Canvas : Behaviour
{
    private static readonly ConditionalWeakTable<EngineHost, List<Canvas>> s_enabled = new();

    public int sortingOrder { get; set; }

    /// <summary>For a canvas inside another: draw apart, at its own <see cref="sortingOrder"/>.</summary>
    public bool overrideSorting { get; set; }

    /// <summary>The nearest canvas above this one, or null for a root canvas.</summary>
    public Canvas? parentCanvas => transform.parent?.gameObject.GetComponentInParent<Canvas>();

    /// <summary>The topmost canvas of this tree.</summary>
    public Canvas rootCanvas
    {
        get
        {
            var top = this;
            for (var c = parentCanvas; c is not null; c = c.parentCanvas)
            {
                top = c;
            }
            return top;
        }
    }

    /// <summary>True when this canvas draws its own batch list.</summary>
    public bool drawsApart => overrideSorting || parentCanvas is null;

    internal static List<Canvas> EnabledCanvases(EngineHost host) => s_enabled.GetOrCreateValue(host);

    protected override void Awake()
    {
        if (transform.parent is null && transform is RectTransform rect)
        {
            var settings = UiSystem.current?.settings ?? new UiSettings();
            rect.anchorMin = rect.anchorMax = rect.pivot = new Vector2(0.5f, 0.5f);
            rect.sizeDelta = new Vector2(settings.ReferenceWidth, settings.ReferenceHeight);
            float k = settings.WorldUnitsPerLayoutUnit;
            rect.localScale = new Vector3(k, k, k);
        }
    }

    protected override void OnEnable() => EnabledCanvases(gameObject.host).Add(this);

    protected override void OnDisable() => EnabledCanvases(gameObject.host).Remove(this);
}
