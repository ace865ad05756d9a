namespace Velquin.Engine.Rendering;

/// <summary>A texture owned by the backend; the engine only needs its size.</summary>
public interface ITexture
{
    int width { get; }

    int height { get; }
}
