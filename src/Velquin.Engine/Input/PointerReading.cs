using System.Numerics;

namespace Velquin.Engine.Input;

/// <summary>The pointer as a backend read it: window pixels (origin top-left), whether the main button is down, wheel steps.</summary>
public readonly record struct PointerReading(Vector2 Pixel, bool IsDown, float Scroll = 0);
