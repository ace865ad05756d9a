using System.Runtime.InteropServices;
using Raylib_cs;
using Velquin.Engine.Device;

namespace Velquin.Engine.Desktop;

/// <summary>
/// What the OpenGL driver of the open window says about itself (renderer name and version strings). Read once,
/// while the window's context is current.
/// </summary>
public sealed unsafe class RaylibGraphicsDevice : IGraphicsDevice
{
    private const uint GlRendererName = 0x1F01;
    private const uint GlVersionName = 0x1F02;

    private RaylibGraphicsDevice(string name, string version, GraphicsDeviceType type)
    {
        deviceName = name;
        deviceVersion = version;
        deviceType = type;
    }

    public string deviceName { get; }

    public GraphicsDeviceType deviceType { get; }

    public string deviceVersion { get; }

    /// <summary>OpenGL does not report the graphics memory.</summary>
    public int memorySizeMB => 0;

    public bool supportsInstancing => deviceType is GraphicsDeviceType.OpenGLCore or GraphicsDeviceType.OpenGLES3;

    /// <summary>Reads the driver's strings; call it after the window has opened.</summary>
    public static RaylibGraphicsDevice FromCurrentContext()
    {
        var type = Rlgl.GetVersion() switch
        {
            GlVersion.OpenGl33 or GlVersion.OpenGl43 => GraphicsDeviceType.OpenGLCore,
            GlVersion.OpenGlEs20 => GraphicsDeviceType.OpenGLES2,
            _ => GraphicsDeviceType.OpenGLCompatibility,
        };
        return new RaylibGraphicsDevice(GlString(GlRendererName), GlString(GlVersionName), type);
    }

    private static string GlString(uint name)
    {
        foreach (var library in new[] { "libGL.so.1", "opengl32.dll", "/System/Library/Frameworks/OpenGL.framework/OpenGL" })
        {
            if (!NativeLibrary.TryLoad(library, out nint handle))
            {
                continue;
            }
            try
            {
                if (!NativeLibrary.TryGetExport(handle, "glGetString", out nint export))
                {
                    continue;
                }
                var text = ((delegate* unmanaged<uint, byte*>)export)(name);
                return text is null ? "unknown" : Marshal.PtrToStringUTF8((nint)text) ?? "unknown";
            }
            finally
            {
                NativeLibrary.Free(handle);
            }
        }
        return "unknown";
    }
}
