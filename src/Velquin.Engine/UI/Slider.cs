/*
 * Turns pointer positions and assigned numbers into one stored value and mirrors it in the anchors
 * of the fill and handle. Changes to the value or its range go through Set, which limits, rounds,
 * stores, updates the visuals and only then notifies. Pointer input, value and normalizedValue
 * notify; the range setters and SetValueWithoutNotify stay silent.
 */
using Velquin.Engine.Objects;

namespace Velquin.Engine.UI;

/// <summary>
/// A horizontal value between <see cref="minValue"/> and <see cref="maxValue"/>, shown by a fill (its right
/// anchor follows the value) and a handle (both anchors follow it). Pressing or dragging sets the value.
/// </summary>
public sealed class Slider : Behaviour, IPointerDownHandler, IDragHandler
{
    private float _value;
    private float _minValue;
    private float _maxValue = 1;

    public RectTransform? fillRect { get; set; }

    public RectTransform? handleRect { get; set; }

    public bool interactable { get; set; } = true;

    public bool wholeNumbers { get; set; }

    /// <summary>Called with the new value whenever it changes.</summary>
    public Action<float>? onValueChanged { get; set; }

    public float minValue
    {
        get => _minValue;
        set
        {
            _minValue = value;
            Set(_value, false);
        }
    }

    public float maxValue
    {
        get => _maxValue;
        set
        {
            _maxValue = value;
            Set(_value, false);
        }
    }

    public float value
    {
        get => _value;
        set => Set(value, true);
    }

    /// <summary>The value as a fraction from the minimum (0) to the maximum (1).</summary>
    [Layouts.NotInLayout]
    public float normalizedValue
    {
        get => _maxValue == _minValue ? 0 : (_value - _minValue) / (_maxValue - _minValue);
        set => this.value = _minValue + (_maxValue - _minValue) * value;
    }

    /// <summary>Sets the value without calling <see cref="onValueChanged"/>.</summary>
    public void SetValueWithoutNotify(float newValue) => Set(newValue, false);

    public void OnPointerDown(PointerEventData eventData) => SetFromPointer(eventData);

    public void OnDrag(PointerEventData eventData) => SetFromPointer(eventData);

    /// <summary>
    /// Assigning fillRect or handleRect moves nothing by itself, so the anchors are first placed
    /// here.
    /// </summary>
    protected override void Awake() => UpdateVisuals();

    private void SetFromPointer(PointerEventData eventData)
    {
        if (!interactable || !UiGeometry.IsInteractable(gameObject))
        {
            return;
        }
        // Anchors are fractions of the parent, so the pointer is measured against the handle's
        // parent, else the fill's, else the slider itself.
        var area = (handleRect?.parent ?? fillRect?.parent) as RectTransform ?? transform as RectTransform;
        if (area is null)
        {
            return;
        }
        var local = UiGeometry.LayoutToLocal(area, eventData.position);
        var r = area.rect;
        // With r.x = -100 and width 200, local X 50 gives 150 / 200 = 0.75; an empty area gives 0
        // instead of dividing by zero.
        normalizedValue = r.width <= 0 ? 0 : Math.Clamp((local.X - r.x) / r.width, 0f, 1f);
    }

    private void Set(float newValue, bool notify)
    {
        // Math.Clamp throws when its minimum exceeds its maximum, so a reversed range is ordered
        // first.
        float lo = MathF.Min(_minValue, _maxValue), hi = MathF.Max(_minValue, _maxValue);
        newValue = Math.Clamp(newValue, lo, hi);
        if (wholeNumbers)
        {
            newValue = MathF.Round(newValue);
        }
        if (newValue == _value)
        {
            // An unchanged value can still need new anchors: 5 in 0 to 10 sits at 0.5, but at 0.25
            // once the maximum becomes 20.
            UpdateVisuals();
            return;
        }
        // Stored before the callback, so a handler reading value sees the new number.
        _value = newValue;
        UpdateVisuals();
        if (notify)
        {
            onValueChanged?.Invoke(newValue);
        }
    }

    private void UpdateVisuals()
    {
        float n = normalizedValue;
        if (fillRect is not null)
        {
            fillRect.anchorMin = fillRect.anchorMin with { X = 0 };
            fillRect.anchorMax = fillRect.anchorMax with { X = n };
        }
        if (handleRect is not null)
        {
            handleRect.anchorMin = handleRect.anchorMin with { X = n };
            handleRect.anchorMax = handleRect.anchorMax with { X = n };
        }
    }
}
