using System.Runtime.InteropServices;

namespace Velquin;

/// <summary>
/// Turns SIGTERM and Ctrl-C into a request to stop, so the program ends as it does from the close button: the frame
/// loop finishes, settings are saved, the embedded server stops and the window closes. A second signal is left to
/// end the process at once.
/// </summary>
public sealed class StopSignals : IDisposable
{
    private readonly PosixSignalRegistration[] _registrations;
    private volatile bool _requested;

    public StopSignals() =>
        _registrations = [PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal), PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal)];

    public bool Requested => _requested;

    /// <summary>Called from the stopping thread once a stop is asked for, so a frame loop asleep between steps ends at once.</summary>
    public Action? WakeHook { get; set; }

    /// <summary>Asks for the same stop from the program itself, from any thread.</summary>
    public void Request()
    {
        _requested = true;
        WakeHook?.Invoke();
    }

    public void Dispose()
    {
        foreach (var registration in _registrations)
        {
            registration.Dispose();
        }
    }

    private void OnSignal(PosixSignalContext context)
    {
        if (_requested)
        {
            return;
        }
        _requested = true;
        context.Cancel = true;
        Console.WriteLine("Stopping on " + context.Signal);
        WakeHook?.Invoke();
    }
}
