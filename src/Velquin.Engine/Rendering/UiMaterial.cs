namespace Velquin.Engine.Rendering;

/// <summary>How a graphic's texture is shaded: as it is, or turned grey (a disabled button).</summary>
public enum UiMaterial
{
    Default,
    Grey,
}
