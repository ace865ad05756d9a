namespace Velquin.Testing;

/// <summary>
/// One window at a time on the test display, across test processes: Xvfb now and then refuses a connection that
/// follows the close of another at once, and raylib cannot recover when its own connection is the one refused.
/// The lock is per display, so test runs on separate displays do not wait for each other.
/// </summary>
public sealed class DisplayLock : IDisposable
{
    private static readonly string s_path = Path.Combine(Path.GetTempPath(), $"velquin-display{DisplayName()}.lock");
    private readonly FileStream _file;

    private DisplayLock(FileStream file) => _file = file;

    public static DisplayLock Acquire(TimeSpan? limit = null)
    {
        var deadline = DateTime.UtcNow + (limit ?? TimeSpan.FromMinutes(3));
        while (true)
        {
            try
            {
                return new DisplayLock(new FileStream(s_path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
            }
            catch (IOException) when (DateTime.UtcNow < deadline)
            {
                Thread.Sleep(50);
            }
        }
    }

    public void Dispose() => _file.Dispose();

    private static string DisplayName()
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY") ?? "";
        return string.Concat(display.Select(c => char.IsAsciiLetterOrDigit(c) ? c : '-'));
    }
}
