using System.Runtime.InteropServices;

namespace Velquin.Engine.Desktop;

/// <summary>
/// Copies the pixels of one OpenGL framebuffer to another of the same size (glBlitFramebuffer, which rlgl does not
/// offer in a form the binding can call). The functions are looked up through the platform's GL loader once a
/// context is current; where they cannot be found, <see cref="TryLoad"/> says so and nothing is copied.
/// </summary>
internal sealed unsafe class GlFramebufferCopy
{
    private const uint GlReadFramebuffer = 0x8CA8;
    private const uint GlDrawFramebuffer = 0x8CA9;
    private const uint GlFramebuffer = 0x8D40;
    private const uint GlColorBufferBit = 0x4000;
    private const uint GlNearest = 0x2600;

    private readonly delegate* unmanaged<uint, uint, void> _bind;
    private readonly delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void> _blit;

    private GlFramebufferCopy(nint bind, nint blit)
    {
        _bind = (delegate* unmanaged<uint, uint, void>)bind;
        _blit = (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void>)blit;
    }

    /// <summary>The copy for the current context, or null when this platform's GL does not hand out the functions.</summary>
    public static GlFramebufferCopy? TryLoad()
    {
        nint bind = Proc("glBindFramebuffer"), blit = Proc("glBlitFramebuffer");
        return bind == 0 || blit == 0 ? null : new GlFramebufferCopy(bind, blit);
    }

    /// <summary>
    /// Copies the colour of a rectangle of pixels to the same place in another framebuffer; framebuffer 0 is the
    /// window's. GL counts rows from the bottom: <paramref name="y"/> is the rectangle's lowest row.
    /// </summary>
    public void Copy(uint from, uint to, int x, int y, int width, int height)
    {
        _bind(GlReadFramebuffer, from);
        _bind(GlDrawFramebuffer, to);
        _blit(x, y, x + width, y + height, x, y, x + width, y + height, GlColorBufferBit, GlNearest);
        _bind(GlFramebuffer, 0);
    }

    private static nint Proc(string name)
    {
        var loaders = new (string library, string loader)[]
        {
            ("libGLX.so.0", "glXGetProcAddressARB"),
            ("libGL.so.1", "glXGetProcAddressARB"),
            ("opengl32.dll", "wglGetProcAddress"),
        };
        var text = System.Text.Encoding.ASCII.GetBytes(name + "\0");
        foreach (var (library, loader) in loaders)
        {
            if (!NativeLibrary.TryLoad(library, out nint handle))
            {
                continue;
            }
            if (NativeLibrary.TryGetExport(handle, loader, out nint getProc))
            {
                fixed (byte* proc = text)
                {
                    nint found = ((delegate* unmanaged<byte*, nint>)getProc)(proc);
                    // wglGetProcAddress answers 1, 2, 3 or -1 for functions it does not have.
                    if (found is not (0 or 1 or 2 or 3 or -1))
                    {
                        return found;
                    }
                }
            }
            if (NativeLibrary.TryGetExport(handle, name, out nint direct))
            {
                return direct;
            }
        }
        // macOS exports every GL function from its framework.
        return NativeLibrary.TryLoad("/System/Library/Frameworks/OpenGL.framework/OpenGL", out nint framework)
            && NativeLibrary.TryGetExport(framework, name, out nint export) ? export : 0;
    }
}
