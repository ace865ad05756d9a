using System.Globalization;

namespace Orlix.Ui;

/// <summary>How <see cref="IncrementText"/> writes its number.</summary>
public enum ShowType
{
    Float = 0,
    Integer = 1,
}

/// <summary>Counts a number up from one value to another on its text when the object starts.</summary>
public sealed class IncrementText : Behaviour
{
    public float minNum;
    public float maxNum = 100;
    public float time = 2;
    public ShowType showType = ShowType.Float;
    public Text? m_Text;

    private float _value;

    protected override void Awake() => m_Text ??= GetComponent<Text>();

    protected override void Start() => PlayIncrement();

    protected override void OnDestroy() => Tweens.Kill(this);

    /// <summary>Counts from <see cref="minNum"/> to <see cref="maxNum"/>; a count still under way gives way to it.</summary>
    public void PlayIncrement()
    {
        StopIncrement();
        _value = minNum;
        Tweens.To(() => _value, Show, maxNum, time).SetTarget(this);
    }

    /// <summary>Stops a count under way where it stands.</summary>
    public void StopIncrement() => Tweens.Kill(this);

    private void Show(float value)
    {
        _value = value;
        if (m_Text is null)
        {
            return;
        }
        switch (showType)
        {
            case ShowType.Integer:
                m_Text.text = ((long)Math.Ceiling(value)).ToString(CultureInfo.InvariantCulture);
                break;
            case ShowType.Float:
                m_Text.text = string.Format(CultureInfo.InvariantCulture, "{0:F2}", value);
                break;
        }
    }
}
