/*
 * Opens a real window, asks the graphics device what driver it runs on and captures a frame as
 * PNG. Without a display the test is skipped, and the display lock is held while the window is
 * open.
 */
using Velquin.Engine.Device;
using Velquin.Testing;

namespace Velquin.Engine.Desktop.Tests;

using Color = Raylib_cs.Color;

[Collection(WindowCollection.Name)]
public class DriverFactsTests
{
    [SkippableFact]
    public void The_open_window_reports_its_driver_and_captures_its_frame_as_png()
    {
        Skip.IfNot(DesktopWindow.HasDisplay(out string reason), reason);
        using var display = DisplayLock.Acquire();
        using var window = DesktopWindow.Open(DesktopSettings.Load());
        var graphics = RaylibGraphicsDevice.FromCurrentContext();
        window.BeginFrame(new Color(250, 220, 160, 255));
        // Captured between BeginFrame and EndFrame, while the frame is still being drawn.
        byte[] png = new RaylibScreenCapture().CapturePng();
        window.EndFrame();

        Assert.NotEqual("unknown", graphics.deviceName);
        Assert.NotEqual(GraphicsDeviceType.Null, graphics.deviceType);
        // These four bytes open the PNG signature; decoding the image below then proves the rest
        // is readable.
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], png.Take(4));
        var image = Raylib_cs.Raylib.LoadImageFromMemory(".png", png);
        try
        {
            Assert.Equal((window.Width, window.Height), (image.Width, image.Height));
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }
}
