using Velquin;
using Velquin.Engine.Desktop;

// Read while the command line and the display are checked and the window opens; the window's own settings are all
// the window waits for.
var settings = Task.Run(ProgramSettings.Load);
var windowSettings = Task.Run(() => DesktopSettings.Load());

CommandLine options;
try
{
    options = CommandLine.Parse(args);
}
catch (ArgumentException e)
{
    Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine("Usage: Velquin [--screenshot FILE] [--frames N] [--input FILE] [--data-dir DIR] [--server URL] [--wake-trace]");
    return 2;
}

if (!DesktopWindow.HasDisplay(out string reason))
{
    Console.Error.WriteLine("Velquin cannot open its window. " + reason);
    return 3;
}

try
{
    return DesktopRunner.Run(options, settings, windowSettings);
}
catch (ArgumentException e)
{
    Console.Error.WriteLine(e.Message);
    return 2;
}
catch (Exception e) when (e is InvalidDataException or FormatException or IOException or DisplayUnavailableException)
{
    Console.Error.WriteLine(e.Message);
    return 1;
}
