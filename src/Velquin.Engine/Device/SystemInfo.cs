namespace Velquin.Engine.Device;

/// <summary>
/// The machine and graphics facts the game may ask for. The window backend sets <see cref="graphics"/> once its
/// window exists; until then (and headless) the graphics facts are unknown.
/// </summary>
public static class SystemInfo
{
    private static IGraphicsDevice s_graphics = new NoGraphicsDevice();
    private static IMachineInfo s_machine = new LocalMachine();

    public static IGraphicsDevice graphics
    {
        get => s_graphics;
        set => s_graphics = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static IMachineInfo machine
    {
        get => s_machine;
        set => s_machine = value ?? throw new ArgumentNullException(nameof(value));
    }
}
