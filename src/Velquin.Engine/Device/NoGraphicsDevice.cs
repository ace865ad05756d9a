namespace Velquin.Engine.Device;

/// <summary>The graphics facts without a window: nothing is known.</summary>
public sealed class NoGraphicsDevice : IGraphicsDevice
{
    public const string Unknown = "unknown";

    public string deviceName => Unknown;

    public GraphicsDeviceType deviceType => GraphicsDeviceType.Null;

    public string deviceVersion => Unknown;

    public int memorySizeMB => 0;

    public bool supportsInstancing => false;
}
