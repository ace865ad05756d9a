using Velquin.Engine.Objects;

namespace Velquin.Engine.UI;

/// <summary>
/// Settings for a subtree: its alpha multiplies down the tree, and it can stop the pointer from hitting
/// anything in it or make its widgets not interactable.
/// </summary>
public sealed class CanvasGroup : Behaviour
{
    private float _alpha = 1;

    /// <summary>Opacity of the subtree, 0 to 1.</summary>
    public float alpha
    {
        get => _alpha;
        set => _alpha = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>When false the pointer passes through every graphic of the subtree.</summary>
    public bool blocksRaycasts { get; set; } = true;

    /// <summary>When false sliders and input fields of the subtree ignore the pointer.</summary>
    public bool interactable { get; set; } = true;
}
