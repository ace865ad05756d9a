namespace Velquin.Game;

/// <summary>Turns its object steadily, clockwise, in real time (a busy circle keeps turning while the game waits).</summary>
public sealed class Spin : Behaviour
{
    /// <summary>Degrees a second.</summary>
    public float speed = 270f;

    protected override void Update() => transform.localRotation -= speed * Time.unscaledDeltaTime;
}
