namespace Velquin.Game;

/// <summary>What a tip or a box shows. For boxes the content is also the window's identity.</summary>
public record struct ConfirmStruct(string content, string? yesText, string? noText, bool canClickMask, bool playSound);
