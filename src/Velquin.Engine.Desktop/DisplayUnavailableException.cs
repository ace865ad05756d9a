namespace Velquin.Engine.Desktop;

/// <summary>No display to open a window on (for example a Linux machine without X11 or Wayland).</summary>
public sealed class DisplayUnavailableException(string message) : Exception(message);
