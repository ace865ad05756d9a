namespace Velquin.Engine.Device;

/// <summary>Reads the window's last drawn frame; the window backend provides it.</summary>
public interface IScreenCapture
{
    /// <summary>The whole window as a PNG image (RGB).</summary>
    byte[] CapturePng();
}
