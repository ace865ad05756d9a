namespace Velquin.Server.Hosting;

/// <summary>The open-connection slots shared by every gated transport of one server.</summary>
public sealed class ConnectionSlots(int maxOpen)
{
    internal SemaphoreSlim Open { get; } = new(maxOpen, maxOpen);
}
