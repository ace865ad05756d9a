/*
 * Moves a content rectangle under a viewport in answer to dragging, the wheel and, after release,
 * its own speed. The drag handlers record a start point and place the content relative to it,
 * while LateUpdate measures the speed during the drag and, once it ends, uses that speed to glide
 * or spring back. CalculateOffset turns the current bounds and a proposed move into the correction
 * that the edges demand, and each kind of movement treats that correction differently. Position
 * changes end in SetContentPosition, which holds locked axes still and raises the callback.
 */
using System.Numerics;
using Velquin.Engine.Frame;
using Velquin.Engine.Objects;

namespace Velquin.Engine.UI;

/// <summary>How far a scroll view's content may move past its edges.</summary>
public enum MovementType
{
    /// <summary>No limit.</summary>
    Unrestricted,

    /// <summary>Past the edge while dragged, pulled back when let go.</summary>
    Elastic,

    /// <summary>Never past the edge.</summary>
    Clamped,
}

/// <summary>
/// A scroll view: dragging moves <see cref="content"/> inside <see cref="viewport"/> (clip the viewport with
/// a <see cref="RectMask"/>), the wheel scrolls it, and when let go it glides on with inertia and springs
/// back inside its edges.
/// </summary>
public class ScrollRect : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>
    /// Press point in the viewport's local space, set when a drag begins.
    /// </summary>
    private Vector2 _pointerStart;
    /// <summary>
    /// The content's anchoredPosition when the drag began; OnDrag adds the whole pointer travel to
    /// it, so rounding and edge corrections don't build up from event to event.
    /// </summary>
    private Vector2 _contentStart;
    /// <summary>
    /// The content's position at the end of the last LateUpdate that ran through, kept up outside
    /// drags too, so the first speed sample of a drag covers one step only.
    /// </summary>
    private Vector2 _previousPosition;
    private bool _dragging;

    public RectTransform? content { get; set; }

    /// <summary>The visible area; the scroll view's own rectangle when not set.</summary>
    public RectTransform? viewport { get; set; }

    public bool horizontal { get; set; }

    public bool vertical { get; set; } = true;

    public MovementType movementType { get; set; } = MovementType.Elastic;

    /// <summary>Seconds the content takes to spring back (roughly).</summary>
    public float elasticity { get; set; } = 0.1f;

    /// <summary>
    /// When off, speed is dropped in the first LateUpdate after release, but the elastic spring
    /// still works.
    /// </summary>
    public bool inertia { get; set; } = true;

    /// <summary>Fraction of the speed kept after one second of gliding.</summary>
    public float decelerationRate { get; set; } = 0.135f;

    /// <summary>Layout units moved per wheel step.</summary>
    public float scrollSensitivity { get; set; } = 40;

    /// <summary>Speed of the content in layout units per second.</summary>
    [Layouts.NotInLayout]
    public Vector2 velocity { get; set; }

    /// <summary>Called with the normalised position whenever the content moves.</summary>
    public Action<Vector2>? onValueChanged { get; set; }

    public bool isDragging => _dragging;

    /// <summary>0 at the bottom (or left), 1 at the top (or right) of the scroll range.</summary>
    [Layouts.NotInLayout]
    public Vector2 normalizedPosition
    {
        get
        {
            var (view, bounds) = ViewAndContentBounds();
            float hiddenX = bounds.width - view.width, hiddenY = bounds.height - view.height;
            float x = hiddenX <= 0 ? 0 : (view.x - bounds.x) / hiddenX;
            // An axis with nothing hidden reports its resting edge: left (0) for x, top (1) for y.
            // With the view from 0 to 100 and the content from -200 to 100, 200 units are hidden
            // and y is (0 + 200) / 200 = 1, the top.
            float y = hiddenY <= 0 ? 1 : (view.y - bounds.y) / hiddenY;
            return new Vector2(x, y);
        }
        set
        {
            if (content is null)
            {
                return;
            }
            var (view, bounds) = ViewAndContentBounds();
            float hiddenX = bounds.width - view.width, hiddenY = bounds.height - view.height;
            var position = content.anchoredPosition;
            if (hiddenX > 0)
            {
                position.X += (bounds.x - view.x) + value.X * hiddenX;
            }
            if (hiddenY > 0)
            {
                position.Y += (bounds.y - view.y) + value.Y * hiddenY;
            }
            SetContentPosition(position);
        }
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (content is null)
        {
            return;
        }
        // Set only when there is content, so OnDrag never runs with start points that were not
        // recorded.
        _dragging = true;
        velocity = Vector2.Zero;
        // From the press point, so the content keeps up with the finger over the drag threshold.
        _pointerStart = UiGeometry.LayoutToLocal(View, eventData.pressPosition);
        _contentStart = content.anchoredPosition;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || content is null)
        {
            return;
        }
        var pointer = UiGeometry.LayoutToLocal(View, eventData.position);
        var position = _contentStart + Masked(pointer - _pointerStart);
        // The bounds are those of the content where it stands now, so the proposed position is
        // passed as a difference from the current one.
        var offset = CalculateOffset(position - content.anchoredPosition);
        if (movementType == MovementType.Clamped)
        {
            position += offset;
        }
        else if (movementType == MovementType.Elastic)
        {
            var viewSize = View.rect.size;
            if (offset.X != 0)
            {
                // Adding the offset alone would put the content on the edge; taking off the
                // smaller rubber delta leaves it partly past it. Dragged 50 units too far in a
                // 200-unit view, it shows about 24 units past the edge.
                position.X = position.X + offset.X - RubberDelta(offset.X, viewSize.X);
            }
            if (offset.Y != 0)
            {
                position.Y = position.Y + offset.Y - RubberDelta(offset.Y, viewSize.Y);
            }
        }
        SetContentPosition(position);
    }

    /// <summary>
    /// Velocity is left as measured, and LateUpdate takes over from it.
    /// </summary>
    public virtual void OnEndDrag(PointerEventData eventData) => _dragging = false;

    public virtual void OnScroll(PointerEventData eventData)
    {
        if (content is null)
        {
            return;
        }
        var step = new Vector2(-eventData.scrollDelta, eventData.scrollDelta) * scrollSensitivity;
        // The wheel drives one axis: vertical if enabled, otherwise horizontal.
        if (!horizontal || vertical)
        {
            step.X = 0;
        }
        else
        {
            step.Y = 0;
        }
        var position = content.anchoredPosition - new Vector2(step.X, step.Y);
        if (movementType != MovementType.Unrestricted)
        {
            // Elastic content is held to the edge here as well, so the wheel never stretches it.
            position += CalculateOffset(position - content.anchoredPosition);
        }
        SetContentPosition(position);
    }

    protected override void LateUpdate()
    {
        if (content is null)
        {
            return;
        }
        float dt = Time.unscaledDeltaTime;
        // The step divides below, so zero must not get through.
        if (dt <= 0)
        {
            return;
        }
        var position = content.anchoredPosition;
        var offset = CalculateOffset(Vector2.Zero);
        // Skipped during a drag, or the spring would pull against the pointer.
        if (!_dragging && (offset != Vector2.Zero || velocity != Vector2.Zero))
        {
            var speed = velocity;
            for (int axis = 0; axis < 2; axis++)
            {
                float off = axis == 0 ? offset.X : offset.Y;
                float p = axis == 0 ? position.X : position.Y;
                float v = axis == 0 ? speed.X : speed.Y;
                if (movementType == MovementType.Elastic && off != 0)
                {
                    p = SmoothDamp(p, p + off, ref v, elasticity, dt);
                    if (MathF.Abs(v) < 1)
                    {
                        v = 0;
                    }
                }
                else if (inertia)
                {
                    // The power makes the decay independent of the frame rate: at 0.135, a speed
                    // of 1000 falls to 135 after one second, in however many steps.
                    v *= MathF.Pow(decelerationRate, dt);
                    if (MathF.Abs(v) < 1)
                    {
                        v = 0;
                    }
                    p += v * dt;
                }
                else
                {
                    v = 0;
                }
                if (axis == 0)
                {
                    position.X = p;
                    speed.X = v;
                }
                else
                {
                    position.Y = p;
                    speed.Y = v;
                }
            }
            // Stored before the content is moved, so a velocity set by an onValueChanged callback
            // is not overwritten.
            velocity = Masked(speed);
            if (movementType == MovementType.Clamped)
            {
                position += CalculateOffset(position - content.anchoredPosition);
            }
            SetContentPosition(position);
        }
        if (_dragging && inertia)
        {
            var measured = (content.anchoredPosition - _previousPosition) / dt;
            // Blends the new sample in rather than taking it whole, which evens out jerky pointer
            // input; at 60 frames per second each sample weighs about one sixth.
            velocity = Vector2.Lerp(velocity, measured, MathF.Min(1, dt * 10));
        }
        _previousPosition = content.anchoredPosition;
    }

    /// <summary>
    /// Without a viewport, the object's own transform must be a RectTransform, or the cast throws.
    /// </summary>
    private RectTransform View => viewport ?? (RectTransform)transform;

    private Vector2 Masked(Vector2 v) => new(horizontal ? v.X : 0, vertical ? v.Y : 0);

    private void SetContentPosition(Vector2 position)
    {
        if (content is null)
        {
            return;
        }
        position = new Vector2(horizontal ? position.X : content.anchoredPosition.X, vertical ? position.Y : content.anchoredPosition.Y);
        // An unchanged position raises no callback.
        if (position == content.anchoredPosition)
        {
            return;
        }
        content.anchoredPosition = position;
        onValueChanged?.Invoke(normalizedPosition);
    }

    /// <summary>The viewport's rectangle and the content's bounds, both in the viewport's space.</summary>
    private (Rendering.RectF view, Rendering.RectF bounds) ViewAndContentBounds()
    {
        var view = View;
        if (content is null)
        {
            // Equal rectangles mean nothing is hidden and no offset is needed, so callers need no
            // case of their own.
            return (view.rect, view.rect);
        }
        // Going through world corners accounts for scale and rotation between the two; rotated
        // content counts as its upright bounding box.
        Span<Vector3> corners = stackalloc Vector3[4];
        content.GetWorldCorners(corners);
        var toView = view.worldToLocalMatrix;
        Span<Vector2> local = stackalloc Vector2[4];
        for (int i = 0; i < 4; i++)
        {
            var p = Vector3.Transform(corners[i], toView);
            local[i] = new Vector2(p.X, p.Y);
        }
        return (view.rect, Rendering.RectF.Bounding(local));
    }

    /// <summary>How far the content, moved by <paramref name="delta"/>, must move back to sit inside its edges.</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        if (movementType == MovementType.Unrestricted || content is null)
        {
            return Vector2.Zero;
        }
        var (view, bounds) = ViewAndContentBounds();
        // The delta is in anchoredPosition units but is added to bounds in viewport space, so the
        // content's parent and the viewport need the same scale and orientation.
        var min = bounds.min + delta;
        var max = bounds.max + delta;
        var offset = Vector2.Zero;
        if (horizontal)
        {
            // Content no wider than the view is pinned to its left edge, and below, content no
            // taller is pinned to the top.
            if (bounds.width <= view.width || min.X > view.x)
            {
                offset.X = view.x - min.X;
            }
            else if (max.X < view.xMax)
            {
                offset.X = view.xMax - max.X;
            }
        }
        if (vertical)
        {
            if (bounds.height <= view.height || max.Y < view.yMax)
            {
                offset.Y = view.yMax - max.Y;
            }
            else if (min.Y > view.y)
            {
                offset.Y = view.y - min.Y;
            }
        }
        return offset;
    }

    /// <summary>
    /// Grows with the overstretch, ever more slowly, and stays below the view size; the sign
    /// follows the input.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize) =>
        (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);

    /// <summary>
    /// One step of a damped spring that carries its speed between calls. From rest, 100 units off
    /// with a smooth time of 0.1 and a step of 1/60 s, it ends about 95.6 units off at a speed near
    /// 478 towards the target.
    /// </summary>
    private static float SmoothDamp(float current, float target, ref float speed, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (speed + omega * change) * dt;
        speed = (speed - omega * temp) * exp;
        float result = target + (change + temp) * exp;
        // True when the step reached or crossed the target; it then stops there with zero speed
        // instead of swinging past.
        if ((target - current > 0) == (result > target))
        {
            result = target;
            speed = (result - target) / dt;
        }
        return result;
    }
}
