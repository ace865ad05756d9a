using System.Globalization;
using System.Numerics;
using System.Text;
using Velquin.Engine.Frame;
using Velquin.Engine.Input;
using Velquin.Engine.Rendering;

namespace Velquin.Engine.UI;

/// <summary>
/// A one-line text entry. A click focuses it; while focused it takes typed characters (up to
/// <see cref="characterLimit"/>, 0 for none) at the caret, Backspace and Delete, the arrows, Home and End to move the
/// caret, Enter and Escape (both end the edit), and draws a blinking caret. The placeholder shows while the text is empty.
/// </summary>
public sealed class InputField : Graphic, IPointerClickHandler
{
    private string _text = "";
    private bool _caretVisible;
    private int _caret;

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
            _caret = _text.Length;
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

    /// <summary>Where typing goes, as a UTF-16 index into <see cref="text"/>, always between two text elements.</summary>
    public int caretPosition
    {
        get => Math.Min(_caret, _text.Length);
        set
        {
            _caret = Boundary(Math.Clamp(value, 0, _text.Length), forward: false);
            SetVerticesDirty();
        }
    }

    internal void ProcessKeyboard(List<int> typed, List<UiKey> keys)
    {
        if (typed.Count > 0)
        {
            var builder = new StringBuilder();
            foreach (var codepoint in typed)
            {
                if (codepoint >= 32 && codepoint != 127)
                {
                    builder.Append(char.ConvertFromUtf32(codepoint));
                }
            }
            Replace(caretPosition, caretPosition, builder.ToString());
        }
        foreach (var key in keys)
        {
            int caret = caretPosition;
            switch (key)
            {
                case UiKey.Backspace when caret > 0:
                    Replace(Boundary(caret - 1, forward: false), caret, "");
                    break;
                case UiKey.Delete when caret < _text.Length:
                    Replace(caret, Boundary(caret + 1, forward: true), "");
                    break;
                case UiKey.Left:
                    caretPosition = caret - 1;
                    break;
                case UiKey.Right:
                    caretPosition = Boundary(Math.Min(caret + 1, _text.Length), forward: true);
                    break;
                case UiKey.Home:
                    caretPosition = 0;
                    break;
                case UiKey.End:
                    caretPosition = _text.Length;
                    break;
                case UiKey.Enter:
                case UiKey.Escape:
                    UiSystem.current?.Focus(null);
                    break;
            }
        }
    }

    /// <summary>Replaces the units from <paramref name="start"/> to <paramref name="end"/>; the caret ends after the new part.</summary>
    private void Replace(int start, int end, string insert)
    {
        string before = _text[..start], after = _text[end..];
        if (characterLimit > 0)
        {
            // What goes over the limit is the typing, never the text after the caret.
            int room = Math.Max(0, characterLimit - new StringInfo(before + after).LengthInTextElements);
            var inserted = new StringInfo(insert);
            if (inserted.LengthInTextElements > room)
            {
                insert = inserted.SubstringByTextElements(0, room);
            }
        }
        text = before + insert + after;
        _caret = before.Length + insert.Length;
        SetVerticesDirty();
    }

    /// <summary>The nearest text-element boundary at or before (or after) <paramref name="index"/>.</summary>
    private int Boundary(int index, bool forward)
    {
        int previous = 0;
        foreach (int start in StringInfo.ParseCombiningCharacters(_text))
        {
            if (start == index)
            {
                return index;
            }
            if (start > index)
            {
                return forward ? start : previous;
            }
            previous = start;
        }
        return forward || index >= _text.Length ? _text.Length : previous;
    }

    internal void OnFocusLost()
    {
        SetVerticesDirty();
        onEndEdit?.Invoke(_text);
    }

    protected override void Awake() => Refresh();

    protected override void Update()
    {
        float blink = UiSystem.current?.settings.CaretBlinkSeconds ?? 0.5f;
        bool visible = isFocused && (int)(Time.unscaledTime / blink) % 2 == 0;
        if (visible || _caretVisible)
        {
            _caretVisible = visible;
            SetVerticesDirty();
        }
        if (isFocused)
        {
            // Nothing else may move while the caret blinks: ask for the frame of the next blink.
            EngineHost.Current?.RequestStepWithin(blink - Time.unscaledTime % blink);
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
        var end = textComponent.CaretPosition(caretPosition);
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
