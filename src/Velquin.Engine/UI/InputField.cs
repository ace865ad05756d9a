using System.Globalization;
using System.Numerics;
using System.Text;
using Velquin.Engine.Input;
using Velquin.Engine.Rendering;

namespace Velquin.Engine.UI;

/// <summary>
/// A one-line text entry. A click focuses it; while focused it takes typed characters (up to
/// <see cref="characterLimit"/>, 0 for none), Backspace, Enter and Escape (both end the edit), and draws a
/// blinking caret after the text. The placeholder shows while the text is empty.
/// </summary>
public sealed class InputField : Graphic, IPointerClickHandler
{
    private string _text = "";
    private bool _caretVisible;

    public InputField()
    {
        color = new Color32(40, 40, 40, 255);
    }

    /// <summary>The label the text is shown in.</summary>
    public Text? textComponent { get; set; }

    /// <summary>Shown while the text is empty.</summary>
    public Graphic? placeholder { get; set; }

    public int characterLimit { get; set; }

    public bool interactable { get; set; } = true;

    public Action<string>? onValueChanged { get; set; }

    /// <summary>Called with the text when the field loses focus or Enter is pressed.</summary>
    public Action<string>? onEndEdit { get; set; }

    public string text
    {
        get => _text;
        set
        {
            value ??= "";
            if (characterLimit > 0 && new StringInfo(value).LengthInTextElements > characterLimit)
            {
                value = new StringInfo(value).SubstringByTextElements(0, characterLimit);
            }
            if (_text == value)
            {
                Refresh();
                return;
            }
            _text = value;
            Refresh();
            onValueChanged?.Invoke(_text);
        }
    }

    public bool isFocused => UiSystem.current?.focused == this;

    public void OnPointerClick(PointerEventData eventData)
    {
        if (interactable && UiGeometry.IsInteractable(gameObject))
        {
            UiSystem.current?.Focus(this);
        }
    }

    internal void ProcessKeyboard(List<int> typed, List<UiKey> keys)
    {
        if (typed.Count > 0)
        {
            var builder = new StringBuilder(_text);
            foreach (var codepoint in typed)
            {
                if (codepoint >= 32 && codepoint != 127)
                {
                    builder.Append(char.ConvertFromUtf32(codepoint));
                }
            }
            text = builder.ToString();
        }
        foreach (var key in keys)
        {
            switch (key)
            {
                case UiKey.Backspace when _text.Length > 0:
                    var elements = new StringInfo(_text);
                    text = elements.SubstringByTextElements(0, elements.LengthInTextElements - 1);
                    break;
                case UiKey.Enter:
                case UiKey.Escape:
                    UiSystem.current?.Focus(null);
                    break;
            }
        }
    }

    internal void OnFocusLost()
    {
        SetVerticesDirty();
        onEndEdit?.Invoke(_text);
    }

    protected override void Awake() => Refresh();

    protected override void Update()
    {
        bool visible = isFocused && (int)(Time.unscaledTime / (UiSystem.current?.settings.caretBlinkSeconds ?? 0.5f)) % 2 == 0;
        if (visible || _caretVisible)
        {
            _caretVisible = visible;
            SetVerticesDirty();
        }
    }

    public override bool HitTest(Vector2 localPoint) => rectTransform.rect.Contains(localPoint);

    protected override void OnPopulateMesh(UiMesh mesh, RectF rect)
    {
        if (!_caretVisible || textComponent is null)
        {
            return;
        }
        textComponent.GetMesh();
        var end = textComponent.endCaretPosition;
        var toOwn = textComponent.transform.localToWorldMatrix * transform.worldToLocalMatrix;
        var bottom = Vector2.Transform(end, toOwn);
        var top = Vector2.Transform(end + new Vector2(0, textComponent.lineHeight), toOwn);
        AddRect(mesh, new RectF(bottom.X, bottom.Y, 2, top.Y - bottom.Y), color, Vector2.Zero, Vector2.One, null);
    }

    private void Refresh()
    {
        if (textComponent is not null)
        {
            textComponent.text = _text;
        }
        if (placeholder is not null)
        {
            placeholder.enabled = _text.Length == 0;
        }
        SetVerticesDirty();
    }
}
