namespace Orlix.Ui.Joystick;

/// <summary>Where the pad sits while touched: where it was laid out, or under the finger.</summary>
public enum JoystickType
{
    Fixed = 0,
    Move = 1,
}
