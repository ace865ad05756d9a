using System.Runtime.InteropServices;

namespace Velquin.Engine.Desktop;

/// <summary>
/// Lets an idle loop sleep until the window's X events arrive instead of polling for them: a thread of its own waits
/// for the X connection to become readable and then sets <see cref="Arrived"/>. It never reads the connection, which
/// stays the main thread's; once it has signalled it waits to be armed again, after the main thread read the events.
/// </summary>
internal sealed unsafe partial class X11EventWatch : IDisposable
{
    private const int QueuedAlready = 0;
    private const short PollIn = 0x1;
    private const short PollError = 0x8;
    private const short PollHangUp = 0x10;
    private const short PollInvalid = 0x20;

    private readonly nint _x11;
    private readonly nint _display;
    private readonly delegate* unmanaged<nint, int, int> _eventsQueued;
    private readonly delegate* unmanaged<nint, int> _flush;
    private readonly int _connection;
    private readonly int _stopRead;
    private readonly int _stopWrite;
    private readonly AutoResetEvent _armed = new(false);
    private readonly Thread _thread;
    private volatile bool _stopping;

    private X11EventWatch(nint x11, nint display, nint eventsQueued, nint flush, int connection, int stopRead, int stopWrite)
    {
        _x11 = x11;
        _display = display;
        _eventsQueued = (delegate* unmanaged<nint, int, int>)eventsQueued;
        _flush = (delegate* unmanaged<nint, int>)flush;
        _connection = connection;
        _stopRead = stopRead;
        _stopWrite = stopWrite;
        _thread = new Thread(Watch) { IsBackground = true, Name = "X event watch" };
        _thread.Start();
    }

    /// <summary>Set once events have arrived on the connection since <see cref="Arm"/>.</summary>
    public AutoResetEvent Arrived { get; } = new(false);

    /// <summary>Watches the connection of the current GL context (raylib's window); null where it is not on X11.</summary>
    public static X11EventWatch? TryStart()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return null;
        }
        nint display = X11EventTap.CurrentGlxDisplay();
        if (display == 0 || !NativeLibrary.TryLoad("libX11.so.6", out nint x11))
        {
            return null;
        }
        if (!NativeLibrary.TryGetExport(x11, "XEventsQueued", out nint eventsQueued)
            || !NativeLibrary.TryGetExport(x11, "XFlush", out nint flush)
            || !NativeLibrary.TryGetExport(x11, "XConnectionNumber", out nint connectionNumber))
        {
            NativeLibrary.Free(x11);
            return null;
        }
        int* stop = stackalloc int[2];
        if (Pipe(stop) != 0)
        {
            NativeLibrary.Free(x11);
            return null;
        }
        int connection = ((delegate* unmanaged<nint, int>)connectionNumber)(display);
        return new X11EventWatch(x11, display, eventsQueued, flush, connection, stop[0], stop[1]);
    }

    /// <summary>
    /// Has <see cref="Arrived"/> set when the next events come. False when events already wait in the client's
    /// queue (read off the connection while doing something else), so the caller should read them rather than sleep.
    /// </summary>
    public bool Arm()
    {
        if (_eventsQueued(_display, QueuedAlready) > 0)
        {
            return false;
        }
        // Requests still in the client's buffer go out now, so that what they cause can arrive while the loop sleeps.
        _flush(_display);
        _armed.Set();
        return true;
    }

    public void Dispose()
    {
        if (_stopping)
        {
            return;
        }
        _stopping = true;
        byte one = 1;
        _ = Write(_stopWrite, &one, 1);
        _armed.Set();
        _thread.Join();
        _ = Close(_stopRead);
        _ = Close(_stopWrite);
        _armed.Dispose();
        Arrived.Dispose();
        NativeLibrary.Free(_x11);
    }

    private void Watch()
    {
        var fds = stackalloc PollFd[2];
        while (true)
        {
            _armed.WaitOne();
            if (_stopping)
            {
                return;
            }
            fds[0] = new PollFd { Fd = _connection, Events = PollIn };
            fds[1] = new PollFd { Fd = _stopRead, Events = PollIn };
            int ready = Poll(fds, 2, -1);
            if (_stopping || fds[1].Returned != 0)
            {
                return;
            }
            if (ready > 0 && (fds[0].Returned & (PollIn | PollError | PollHangUp | PollInvalid)) != 0)
            {
                Arrived.Set();
            }
            else
            {
                // Interrupted by a signal: watch again.
                _armed.Set();
            }
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct PollFd
    {
        public int Fd;
        public short Events;
        public short Returned;
    }

    [LibraryImport("libc", EntryPoint = "pipe")]
    private static partial int Pipe(int* fds);

    [LibraryImport("libc", EntryPoint = "poll")]
    private static partial int Poll(PollFd* fds, nuint count, int timeoutMilliseconds);

    [LibraryImport("libc", EntryPoint = "write")]
    private static partial nint Write(int fd, byte* data, nuint count);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);
}
