/*
 * Reads the framebuffer back into a native image, encodes it to PNG in memory and returns a
 * managed copy, freeing both native buffers even when encoding fails.
 */
using Raylib_cs;
using Velquin.Engine.Device;

namespace Velquin.Engine.Desktop;

/// <summary>The open window's current frame as a PNG, for the game's screenshot utility.</summary>
public sealed unsafe class RaylibScreenCapture : IScreenCapture
{
    public byte[] CapturePng()
    {
        // raylib queues draws in a batch; without this flush, those still queued would be missing
        // from the pixels read next.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            int size = 0;
            byte* png;
            fixed (byte* kind = ".png\0"u8)
            {
                png = Raylib.ExportImageToMemory(image, (sbyte*)kind, &size);
            }
            if (png is null || size <= 0)
            {
                throw new IOException("The window's frame could not be encoded as PNG.");
            }
            try
            {
                // Copied because the finally below frees the native bytes.
                return new ReadOnlySpan<byte>(png, size).ToArray();
            }
            finally
            {
                Raylib.MemFree(png);
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
