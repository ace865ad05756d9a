using System.Numerics;

namespace Velquin.Game;

/// <summary>A celebratory touch for result screens: turns its object steadily and lets it breathe in scale.</summary>
public sealed class ResultGlow : Behaviour
{
    public float m_DegreesPerSecond = 30f;
    public float m_PulseAmount = 0.06f;
    public float m_PulseSeconds = 1.6f;

    private float _elapsed;

    protected override void OnEnable() => _elapsed = 0;

    protected override void Update()
    {
        _elapsed += Time.deltaTime;
        transform.localRotation = _elapsed * m_DegreesPerSecond % 360f;
        float pulse = m_PulseSeconds > 0 ? 1f + m_PulseAmount * MathF.Sin(_elapsed * MathF.Tau / m_PulseSeconds) : 1f;
        transform.localScale = new Vector3(pulse, pulse, 1f);
    }
}
