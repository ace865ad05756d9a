using System.Numerics;

namespace Velquin.Engine.Rendering;

/// <summary>One vertex of a UI mesh: position, colour and texture coordinate (0..1, origin top-left).</summary>
public struct UIVertex
{
    public Vector3 position;
    public Color32 color;
    public Vector2 uv;

    public UIVertex(Vector3 position, Color32 color, Vector2 uv)
    {
        this.position = position;
        this.color = color;
        this.uv = uv;
    }
}
