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
        DesktopSettings settings;
        try
        {
            settings = Read(File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException or FormatException)
        {
            throw new InvalidDataException($"Cannot read desktop settings from {path}: {e.Message}", e);
        }
        settings.Validate(path);
        return settings;
    }

    /// <summary>
    /// Reads the file's object with the JSON reader alone: the window waits for these settings, and the serializer's
    /// first use costs some 30 ms of start-up that the window would wait through. Names match in any case; unknown
    /// names are skipped.
    /// </summary>
    private static DesktopSettings Read(byte[] json)
    {
        var reader = new Utf8JsonReader(json, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip });
        if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
        {
            throw new JsonException("the settings must be one JSON object");
        }
        var settings = new DesktopSettings();
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            string name = reader.GetString()!;
            reader.Read();
            settings = name.ToLowerInvariant() switch
            {
                "windowwidth" => settings with { WindowWidth = reader.GetInt32() },
                "windowheight" => settings with { WindowHeight = reader.GetInt32() },
                "minwindowwidth" => settings with { MinWindowWidth = reader.GetInt32() },
                "minwindowheight" => settings with { MinWindowHeight = reader.GetInt32() },
                "windowtitle" => settings with { WindowTitle = reader.GetString() ?? "" },
                "targetfps" => settings with { TargetFps = reader.GetInt32() },
                "msaa" => settings with { Msaa = reader.GetBoolean() },
                "atlaspagesize" => settings with { AtlasPageSize = reader.GetInt32() },
                "atlaspadding" => settings with { AtlasPadding = reader.GetInt32() },
                _ => settings,
            };
            reader.Skip();
        }
        if (reader.TokenType != JsonTokenType.EndObject)
        {
            throw new JsonException("the settings object does not end where it should");
        }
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
