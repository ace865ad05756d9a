namespace Velquin.Engine.Device;

/// <summary>The graphics interface a window draws through; <see cref="Null"/> without a window.</summary>
public enum GraphicsDeviceType
{
    Null,
    Direct3D11,
    Direct3D12,
    OpenGLES2,
    OpenGLES3,
    OpenGLCore,
    OpenGLCompatibility,
    Metal,
    Vulkan,
}
