using System.Text.Json;
using System.Text.Json.Serialization;
using Velquin.Engine.Rendering;
using Velquin.StandIns;

namespace Velquin;

/// <summary>Settings of the desktop program, read from Resources/program.json beside it.</summary>
/// <remarks>
/// The properties are settable, not init-only: the build-time JSON reader gives every init-only property a value,
/// so a key the file leaves out would lose its default.
/// </remarks>
public sealed record ProgramSettings
{
    public const string FileName = "Resources/program.json";

    /// <summary>The scene shown first.</summary>
    public string FirstScene { get; set; } = "";

    /// <summary>
    /// Frames drawn before a screenshot is taken, after any pointer script has finished and the start-up has reached
    /// the login or game scene or a notice.
    /// </summary>
    public int ScreenshotSettleFrames { get; set; }

    /// <summary>Longest wait for the start-up to get that far before a screenshot is taken of whatever is up.</summary>
    public double ScreenshotStartupSeconds { get; set; }

    /// <summary>Longest frame time handed to the engine, so a stall does not jump animations.</summary>
    public float MaxFrameSeconds { get; set; }

    /// <summary>
    /// Longest wait between two steps while nothing on screen changes and no timed wait or requested step is due
    /// sooner: a safety net for a change nothing announced (input the window did not report, an update that waits
    /// for time without asking for its step), which is then at most this late.
    /// </summary>
    public double IdleStepSeconds { get; set; }

    public string LetterboxColor { get; set; } = "#000000FF";

    /// <summary>Folder inside the data folder where the screenshot key (F12) puts its pictures.</summary>
    public string ScreenshotFolder { get; set; } = "";

    /// <summary>The font files, relative to the program's folder, behind <see cref="regularFont"/> and <see cref="boldFont"/>.</summary>
    public string RegularFontFile { get; set; } = "";

    public string BoldFontFile { get; set; } = "";

    public string RegularFont { get; set; } = "";

    public string BoldFont { get; set; } = "";

    /// <summary>
    /// Atlas pages the first screen shows, each an entry of a packaged bundle: they are decoded on a worker while the
    /// window opens. A bundle overridden in the data folder with other pixels is simply decoded again when it loads.
    /// </summary>
    public List<BundleEntry> StartupAtlasPages { get; set; } = [];

    /// <summary>Settings of the game server started in the program when no --server is given.</summary>
    public Dictionary<string, string?> EmbeddedServer { get; set; } = new();

    /// <summary>How the payout stand-in answers the embedded server: "Succeed", "Fail" or "TimeOut".</summary>
    public string PayoutMode { get; set; } = nameof(StandIns.PayoutMode.Succeed);

    /// <exception cref="InvalidDataException">The payout mode is not one of the three.</exception>
    public PayoutMode PayoutStandInMode() =>
        Enum.TryParse<PayoutMode>(PayoutMode, ignoreCase: false, out var mode) && Enum.IsDefined(mode)
            ? mode
            : throw new InvalidDataException(FileName + ": payoutMode must be Succeed, Fail or TimeOut, not \"" + PayoutMode + "\"");

    /// <summary>A file shipped beside the program.</summary>
    public static string ProgramFile(string relativePath) => Path.Combine(AppContext.BaseDirectory, relativePath);

    /// <exception cref="InvalidDataException">The file is missing or not valid.</exception>
    public static ProgramSettings Load() => Load(Path.Combine(AppContext.BaseDirectory, FileName));

    /// <exception cref="InvalidDataException">The file is missing, not valid, or a key is missing or out of range.</exception>
    public static ProgramSettings Load(string path)
    {
        ProgramSettings settings;
        try
        {
            settings = JsonSerializer.Deserialize(File.ReadAllText(path), ProgramSettingsJson.Default.ProgramSettings) ?? throw new InvalidDataException(path + " is empty");
        }
        catch (Exception e) when (e is IOException or JsonException)
        {
            throw new InvalidDataException("Cannot read " + path + ": " + e.Message, e);
        }
        settings.Validate(path);
        return settings;
    }

    private void Validate(string path)
    {
        string? problem =
            string.IsNullOrWhiteSpace(FirstScene) ? "firstScene must not be empty" :
            ScreenshotSettleFrames < 1 ? "screenshotSettleFrames must be positive" :
            !(ScreenshotStartupSeconds > 0) ? "screenshotStartupSeconds must be positive" :
            !(MaxFrameSeconds > 0) ? "maxFrameSeconds must be positive" :
            !(IdleStepSeconds > 0) ? "idleStepSeconds must be positive" :
            LetterboxColor is null || !Color32.TryParseHex(LetterboxColor, out _) ? "letterboxColor must be a colour such as #101010FF" :
            string.IsNullOrWhiteSpace(ScreenshotFolder) ? "screenshotFolder must not be empty" :
            string.IsNullOrWhiteSpace(RegularFontFile) ? "regularFontFile must not be empty" :
            string.IsNullOrWhiteSpace(BoldFontFile) ? "boldFontFile must not be empty" :
            string.IsNullOrWhiteSpace(RegularFont) ? "regularFont must not be empty" :
            string.IsNullOrWhiteSpace(BoldFont) ? "boldFont must not be empty" :
            EmbeddedServer is null ? "embeddedServer must be an object" :
            !Enum.TryParse<PayoutMode>(PayoutMode, ignoreCase: false, out var mode) || !Enum.IsDefined(mode)
                ? "payoutMode must be Succeed, Fail or TimeOut, not \"" + PayoutMode + "\"" : null;
        if (problem is not null)
        {
            throw new InvalidDataException($"Program settings file {path}: {problem}.");
        }
    }
}

/// <summary>One entry of a bundle: the bundle's path under StreamingAssets and the entry's name in it.</summary>
public sealed class BundleEntry
{
    public string Bundle { get; set; } = "";

    public string Entry { get; set; } = "";
}

/// <summary>The program settings file, read with serialization code made at build time: the reflection-based reader's
/// first use costs tens of milliseconds at every start. Its keys are camelCase.</summary>
[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase)]
[JsonSerializable(typeof(ProgramSettings))]
internal sealed partial class ProgramSettingsJson : JsonSerializerContext;
