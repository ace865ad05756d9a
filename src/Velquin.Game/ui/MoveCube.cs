/*
 * Keeps the last direction and strength the joystick reported and applies them every frame, so a
 * thumb held still goes on moving the object. Start subscribes to the joystick's three events and
 * OnDestroy removes the same three; enter and exit switch the movement on and off.
 */
using System.Numerics;

namespace Orlix.Ui.Joystick;

/// <summary>Moves its object in the world as a joystick steers it, while the joystick is held.</summary>
public sealed class MoveCube : Behaviour
{
    /// <summary>World units a second at full strength.</summary>
    private const float kSpeed = 3f;

    public Joystick? m_Joystick;

    private Transform? m_Trans;
    private Vector2 m_Dir;
    private float m_Strength;
    private Vector3 m_Pos;
    private bool m_IsMove;

    protected override void Start()
    {
        m_Trans = transform;
        if (m_Joystick is null)
        {
            return;
        }
        m_Joystick.onJoystickEnter += OnEnter;
        m_Joystick.onJoystickMove += OnMove;
        m_Joystick.onJoystickExit += OnExit;
    }

    protected override void OnDestroy()
    {
        if (m_Joystick is null)
        {
            return;
        }
        m_Joystick.onJoystickEnter -= OnEnter;
        m_Joystick.onJoystickMove -= OnMove;
        m_Joystick.onJoystickExit -= OnExit;
    }

    protected override void Update()
    {
        if (!m_IsMove || m_Trans is null)
        {
            return;
        }
        m_Pos = m_Trans.position;
        // Scaling by the frame time keeps the speed independent of frame rate: direction (1, 0) at
        // strength 0.5 over 0.02 s moves 0.03 units in X.
        m_Pos.X += Time.deltaTime * m_Dir.X * m_Strength * kSpeed;
        m_Pos.Y += Time.deltaTime * m_Dir.Y * m_Strength * kSpeed;
        m_Trans.position = m_Pos;
    }

    private void OnEnter()
    {
        m_IsMove = true;
        // Clears the last hold's values, which would otherwise steer until the first move report.
        m_Dir = Vector2.Zero;
        m_Strength = 0;
    }

    private void OnMove(Vector2 dir, float strength)
    {
        m_Dir = dir;
        m_Strength = strength;
    }

    private void OnExit() => m_IsMove = false;
}
