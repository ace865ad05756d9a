using System.Text.Json;

namespace Velquin.Engine.Desktop;

/// <summary>Window and glyph atlas settings of the desktop backend, read from desktopsettings.json beside the program.</summary>
public sealed record DesktopSettings
{
    public const string FileName = "desktopsettings.json";

    public int WindowWidth { get; init; }
    public int WindowHeight { get; init; }
    /// <summary>The smallest window the player may resize to: below it the board's characters are unreadable.</summary>
    public int MinWindowWidth { get; init; }
    public int MinWindowHeight { get; init; }
    public string WindowTitle { get; init; } = "";
    public int TargetFps { get; init; }
    /// <summary>4× multisampling. Off by default: quads are mostly axis-aligned and glyph bitmaps carry their own antialiasing.</summary>
    public bool Msaa { get; init; }
    public int AtlasPageSize { get; init; }
    public int AtlasPadding { get; init; }

    /// <summary>Loads the settings file shipped beside the program.</summary>
    public static DesktopSettings Load() => Load(Path.Combine(AppContext.BaseDirectory, FileName));

    /// <exception cref="InvalidDataException">The file is missing, not JSON, or gives a value out of range.</exception>
    public static DesktopSettings Load(string path)
    {
        DesktopSettings? settings;
        try
        {
            settings = JsonSerializer.Deserialize(File.ReadAllText(path), DesktopJson.Default.DesktopSettings);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            throw new InvalidDataException($"Cannot read desktop settings from {path}: {e.Message}", e);
        }
        if (settings is null)
        {
            throw new InvalidDataException($"Desktop settings file {path} is empty.");
        }
        settings.Validate(path);
        return settings;
    }

    private void Validate(string path)
    {
        string? problem =
            WindowWidth < 1 || WindowHeight < 1 ? "window size must be positive" :
            MinWindowWidth < 1 || MinWindowHeight < 1 ? "minimum window size must be positive" :
            MinWindowWidth > WindowWidth || MinWindowHeight > WindowHeight ? "minimum window size must not exceed the window size" :
            TargetFps < 1 ? "targetFps must be positive" :
            AtlasPageSize < 64 ? "atlasPageSize must be at least 64" :
            AtlasPadding < 0 ? "atlasPadding must not be negative" :
            string.IsNullOrWhiteSpace(WindowTitle) ? "windowTitle must not be empty" : null;
        if (problem is not null)
        {
            throw new InvalidDataException($"Desktop settings file {path}: {problem}.");
        }
    }
}
