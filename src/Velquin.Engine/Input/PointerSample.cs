using System.Numerics;

namespace Velquin.Engine.Input;

/// <summary>The pointer at one instant: position in layout coordinates, whether it is pressed, wheel movement.</summary>
public readonly record struct PointerSample(Vector2 position, bool isDown, float scroll = 0);
