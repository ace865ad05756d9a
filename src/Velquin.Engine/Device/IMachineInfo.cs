namespace Velquin.Engine.Device;

/// <summary>Facts about the machine the program runs on.</summary>
public interface IMachineInfo
{
    /// <summary>The product name of the machine; empty when it cannot be told.</summary>
    string deviceModel { get; }

    string processorType { get; }

    /// <summary>Processor frequency in MHz; 0 when it cannot be told.</summary>
    int processorFrequencyMHz { get; }

    int processorCount { get; }

    /// <summary>System memory in MB.</summary>
    int systemMemorySizeMB { get; }
}
