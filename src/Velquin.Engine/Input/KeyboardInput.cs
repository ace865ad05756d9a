namespace Velquin.Engine.Input;

/// <summary>Typed characters and editing keys waiting for the focused input field, consumed once per frame.</summary>
public sealed class KeyboardInput
{
    internal List<int> typed { get; } = new();

    internal List<UiKey> keys { get; } = new();

    public void Type(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            int codepoint = char.ConvertToUtf32(text, i);
            if (char.IsHighSurrogate(text[i]))
            {
                i++;
            }
            typed.Add(codepoint);
        }
    }

    public void Press(UiKey key) => keys.Add(key);

    internal void Clear()
    {
        typed.Clear();
        keys.Clear();
    }
}
