using System.Numerics;
using Raylib_cs;

namespace Velquin.Engine.Desktop;

using Color = Raylib_cs.Color;

/// <summary>
/// A corner of a textured quad: position in layout units (origin top left, y down), texture coordinates
/// (0,0 is the texture's top left, 1,1 its bottom right) and a colour that multiplies the texel.
/// </summary>
public readonly record struct QuadVertex(Vector2 Position, Vector2 Uv, Color Color);
