namespace Velquin.Engine.Device;

/// <summary>What the graphics driver says about itself; the window backend provides it.</summary>
public interface IGraphicsDevice
{
    string deviceName { get; }

    GraphicsDeviceType deviceType { get; }

    string deviceVersion { get; }

    /// <summary>Graphics memory in MB; 0 when the driver does not say.</summary>
    int memorySizeMB { get; }

    bool supportsInstancing { get; }
}
