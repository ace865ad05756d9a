using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Velquin.Engine.Input;

namespace Velquin.Engine.Desktop;

/// <summary>
/// Watches the pointer messages of raylib's window on Windows as they arrive, before GLFW folds them into one
/// state per frame: a press and a release that arrive between two polls both survive, each where it happened.
/// Keys stay with raylib.
/// </summary>
/// <remarks>
/// The window's procedure is replaced by one that notes the message and hands it on to GLFW's, so GLFW still sees
/// every message. Messages are dispatched on the thread that made the window, inside the poll of its events.
/// </remarks>
internal sealed unsafe partial class Win32MessageTap : IWindowEventTap
{
    internal const uint Paint = 0x000F;
    internal const uint KillFocus = 0x0008;
    internal const uint MouseMove = 0x0200;
    internal const uint LeftButtonDown = 0x0201;
    internal const uint LeftButtonUp = 0x0202;
    internal const uint LeftButtonDoubleClick = 0x0203;
    internal const uint MouseWheel = 0x020A;
    private const int WindowProcedureIndex = -4;
    private const float WheelDelta = 120;

    private static Win32MessageTap? s_current;

    private readonly object _gate = new();
    private readonly PointerEventLog _pointer = new();
    private readonly nint _window;
    private readonly nint _previous;
    private readonly Func<Vector2, Vector2> _clientPixel;
    private bool _exposed;

    private Win32MessageTap(nint window, nint previous)
    {
        _window = window;
        _previous = previous;
        _clientPixel = ClientPixel;
    }

    /// <summary>
    /// Subclasses raylib's window; null when not on 64-bit Windows, in which case raylib's once-a-frame state is
    /// all there is.
    /// </summary>
    public static Win32MessageTap? TryInstall()
    {
        if (s_current is not null)
        {
            throw new InvalidOperationException("The window's messages are already tapped.");
        }
        if (!OperatingSystem.IsWindows() || !Environment.Is64BitProcess)
        {
            return null;
        }
        nint window = (nint)Raylib.GetWindowHandle();
        if (window == 0)
        {
            return null;
        }
        delegate* unmanaged<nint, uint, nuint, nint, nint> procedure = &OnMessage;
        // The tap must be in place before the first message reaches the new procedure.
        var tap = new Win32MessageTap(window, GetWindowLongPtrW(window, WindowProcedureIndex));
        s_current = tap;
        if (tap._previous == 0 || SetWindowLongPtrW(window, WindowProcedureIndex, (nint)procedure) == 0)
        {
            s_current = null;
            return null;
        }
        return tap;
    }

    public bool TakesScreenshotKey => false;

    public void TakePointerReadings(List<PointerReading> into) => _pointer.TakeReadings(into);

    public int TakeScreenshotRequests() => 0;

    public bool TakeExposed()
    {
        lock (_gate)
        {
            bool exposed = _exposed;
            _exposed = false;
            return exposed;
        }
    }

    public void Dispose()
    {
        if (s_current != this)
        {
            return;
        }
        SetWindowLongPtrW(_window, WindowProcedureIndex, _previous);
        s_current = null;
    }

    /// <summary>
    /// Notes one window message in <paramref name="pointer"/>. Positions are client pixels in the low and high
    /// words of <paramref name="lParam"/>, signed (the pointer is captured outside the window while a button is
    /// held), except the wheel's, which are screen pixels that <paramref name="screenToClient"/> turns into client ones.
    /// </summary>
    /// <returns>Whether the message says part of the window must be drawn again.</returns>
    internal static bool Observe(PointerEventLog pointer, uint message, nuint wParam, nint lParam, Func<Vector2, Vector2> screenToClient)
    {
        var pixel = new Vector2((short)(lParam & 0xFFFF), (short)((lParam >> 16) & 0xFFFF));
        switch (message)
        {
            case MouseMove:
                pointer.Move(pixel);
                break;
            case LeftButtonDown or LeftButtonDoubleClick:
                pointer.Button(pixel, true);
                break;
            case LeftButtonUp:
                pointer.Button(pixel, false);
                break;
            case MouseWheel:
                pointer.Wheel(screenToClient(pixel), (short)((wParam >> 16) & 0xFFFF) / WheelDelta);
                break;
            case KillFocus:
                pointer.LetGo();
                break;
            case Paint:
                return true;
        }
        return false;
    }

    [UnmanagedCallersOnly]
    private static nint OnMessage(nint window, uint message, nuint wParam, nint lParam)
    {
        var tap = s_current;
        if (tap is null)
        {
            return DefWindowProcW(window, message, wParam, lParam);
        }
        if (Observe(tap._pointer, message, wParam, lParam, tap._clientPixel))
        {
            lock (tap._gate)
            {
                tap._exposed = true;
            }
        }
        return CallWindowProcW(tap._previous, window, message, wParam, lParam);
    }

    private Vector2 ClientPixel(Vector2 screen)
    {
        var point = new Point { X = (int)screen.X, Y = (int)screen.Y };
        return ScreenToClient(_window, ref point) ? new Vector2(point.X, point.Y) : screen;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct Point
    {
        public int X;
        public int Y;
    }

    [LibraryImport("user32.dll")]
    private static partial nint GetWindowLongPtrW(nint window, int index);

    [LibraryImport("user32.dll")]
    private static partial nint SetWindowLongPtrW(nint window, int index, nint value);

    [LibraryImport("user32.dll")]
    private static partial nint CallWindowProcW(nint previous, nint window, uint message, nuint wParam, nint lParam);

    [LibraryImport("user32.dll")]
    private static partial nint DefWindowProcW(nint window, uint message, nuint wParam, nint lParam);

    [LibraryImport("user32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool ScreenToClient(nint window, ref Point point);
}
