using System.Numerics;

namespace Orlix.Ui.Joystick;

public delegate void OnJoystickEnter();

public delegate void OnJoystickMove(Vector2 dir, float strength);

public delegate void OnJoystickExit();

/// <summary>
/// An on-screen stick on a touch area: reports when control starts, the direction and strength (0 to 1) of
/// every move of the thumb, and when control ends. The pad and the thumb are children of the touch area, so
/// their local positions and the touch share one space. In <see cref="JoystickType.Fixed"/> mode control runs
/// from press to release around the laid-out pad; in <see cref="JoystickType.Move"/> mode the pad jumps under
/// the finger and control runs from the start of the drag to its end.
/// </summary>
public sealed class Joystick : Behaviour, IPointerDownHandler, IPointerUpHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public RectTransform? m_AreaTrans;
    public RectTransform? m_ThumbTrans;
    public bool m_DisplayJoystick = true;

    public event OnJoystickEnter? onJoystickEnter;
    public event OnJoystickMove? onJoystickMove;
    public event OnJoystickExit? onJoystickExit;

    private float m_Radius;
    private CanvasGroup? m_CanvasGroup;
    private Vector3 m_ShowInstallPos;
    private Vector3 m_OriginLocalPos = Vector3.Zero;
    private JoystickType m_JoystickType = JoystickType.Fixed;
    private bool _ready;

    public void SetupJoystick(JoystickType type) => m_JoystickType = type;

    protected override void Start()
    {
        m_CanvasGroup = GetComponent<CanvasGroup>();
        if (m_AreaTrans is null || m_ThumbTrans is null)
        {
            Log.Error("Joystick " + gameObject.name + " has no pad or thumb");
            return;
        }
        m_Radius = m_AreaTrans.rect.size.X * 0.5f;
        m_ShowInstallPos = m_ThumbTrans.localPosition;
        _ready = true;
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (!_ready)
        {
            return;
        }
        if (m_CanvasGroup is not null)
        {
            m_CanvasGroup.alpha = 1;
        }
        if (m_JoystickType == JoystickType.Fixed)
        {
            m_OriginLocalPos = m_ShowInstallPos;
            PlaceAt(m_OriginLocalPos);
            onJoystickEnter?.Invoke();
            MoveThumb(TouchPoint(eventData));
        }
        else
        {
            m_OriginLocalPos = TouchPoint(eventData);
            PlaceAt(m_OriginLocalPos);
        }
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (_ready && m_JoystickType == JoystickType.Move)
        {
            onJoystickEnter?.Invoke();
        }
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (_ready)
        {
            MoveThumb(TouchPoint(eventData));
        }
    }

    public void OnPointerUp(PointerEventData eventData) => Release(JoystickType.Fixed);

    public void OnEndDrag(PointerEventData eventData) => Release(JoystickType.Move);

    /// <summary>Puts the joystick back at rest; the exit report belongs to the event that ends control in this mode.</summary>
    private void Release(JoystickType exitsIn)
    {
        if (!_ready)
        {
            return;
        }
        if (m_CanvasGroup is not null && !m_DisplayJoystick)
        {
            m_CanvasGroup.alpha = 0;
        }
        PlaceAt(m_ShowInstallPos);
        if (m_JoystickType == exitsIn)
        {
            onJoystickExit?.Invoke();
        }
    }

    private Vector3 TouchPoint(PointerEventData eventData) =>
        new(UiGeometry.LayoutToLocal(transform, eventData.position), 0);

    private void PlaceAt(Vector3 localPos)
    {
        m_AreaTrans!.localPosition = localPos;
        m_ThumbTrans!.localPosition = localPos;
    }

    private void MoveThumb(Vector3 touch)
    {
        var offset = touch - m_OriginLocalPos;
        float distance = offset.Length();
        if (distance > m_Radius)
        {
            offset *= m_Radius / distance;
            distance = m_Radius;
        }
        m_ThumbTrans!.localPosition = m_OriginLocalPos + offset;
        // A touch on the centre has no direction; a pad without width gives no strength.
        var dir = distance > 0 ? new Vector2(offset.X, offset.Y) / distance : Vector2.Zero;
        float strength = m_Radius > 0 ? distance / m_Radius : 0;
        onJoystickMove?.Invoke(dir, strength);
    }
}
