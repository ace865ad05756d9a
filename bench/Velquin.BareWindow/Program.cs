using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

// Velquin.BareWindow WIDTH HEIGHT: opens a window of that size, presents one drawn frame, reports when that frame
// was shown, counted from the process start as the game counts its own, and exits.
if (args.Length != 2 || !int.TryParse(args[0], CultureInfo.InvariantCulture, out int width) || !int.TryParse(args[1], CultureInfo.InvariantCulture, out int height)
    || width < 1 || height < 1)
{
    Console.Error.WriteLine("usage: Velquin.BareWindow WIDTH HEIGHT");
    return 2;
}

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
Raylib.InitWindow(width, height, "Velquin.BareWindow");
if (!Raylib.IsWindowReady())
{
    Console.Error.WriteLine("The window could not be opened.");
    return 1;
}
Raylib.BeginDrawing();
Raylib.ClearBackground(Color.DarkGray);
Raylib.DrawText("bare window", 20, 20, 20, Color.RayWhite);
Raylib.EndDrawing();
int shown = (int)(DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
Console.WriteLine("First frame presented after " + shown.ToString(CultureInfo.InvariantCulture) + " ms");
Raylib.CloseWindow();
return 0;
