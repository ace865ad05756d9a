using System.Text.Json;
using Velquin.Engine.Rendering;
using Velquin.StandIns;

namespace Velquin;

/// <summary>Settings of the desktop program, read from Resources/program.json beside it.</summary>
public sealed record ProgramSettings
{
    public const string FileName = "Resources/program.json";

    /// <summary>The scene shown first.</summary>
    public string firstScene { get; init; } = "";

    /// <summary>Frames drawn before a screenshot is taken (after any pointer script has finished).</summary>
    public int screenshotSettleFrames { get; init; }

    /// <summary>Longest frame time handed to the engine, so a stall does not jump animations.</summary>
    public float maxFrameSeconds { get; init; }

    /// <summary>
    /// Longest wait between two steps while nothing on screen changes and no timed wait is due sooner, so that game
    /// code that changes things from its update alone is still seen soon.
    /// </summary>
    public double idleStepSeconds { get; init; }

    public string letterboxColor { get; init; } = "#000000FF";

    /// <summary>Folder inside the data folder where the screenshot key (F12) puts its pictures.</summary>
    public string screenshotFolder { get; init; } = "";

    /// <summary>The font files, relative to the program's folder, behind <see cref="regularFont"/> and <see cref="boldFont"/>.</summary>
    public string regularFontFile { get; init; } = "";

    public string boldFontFile { get; init; } = "";

    public string regularFont { get; init; } = "";

    public string boldFont { get; init; } = "";

    /// <summary>Settings of the game server started in the program when no --server is given.</summary>
    public Dictionary<string, string?> embeddedServer { get; init; } = new();

    /// <summary>How the payout stand-in answers the embedded server: "Succeed", "Fail" or "TimeOut".</summary>
    public string payoutMode { get; init; } = nameof(PayoutMode.Succeed);

    /// <exception cref="InvalidDataException">The payout mode is not one of the three.</exception>
    public PayoutMode PayoutStandInMode() =>
        Enum.TryParse<PayoutMode>(payoutMode, ignoreCase: false, out var mode) && Enum.IsDefined(mode)
            ? mode
            : throw new InvalidDataException(FileName + ": payoutMode must be Succeed, Fail or TimeOut, not \"" + payoutMode + "\"");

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
            settings = JsonSerializer.Deserialize<ProgramSettings>(File.ReadAllText(path)) ?? throw new InvalidDataException(path + " is empty");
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
            string.IsNullOrWhiteSpace(firstScene) ? "firstScene must not be empty" :
            screenshotSettleFrames < 1 ? "screenshotSettleFrames must be positive" :
            !(maxFrameSeconds > 0) ? "maxFrameSeconds must be positive" :
            !(idleStepSeconds > 0) ? "idleStepSeconds must be positive" :
            letterboxColor is null || !Color32.TryParseHex(letterboxColor, out _) ? "letterboxColor must be a colour such as #101010FF" :
            string.IsNullOrWhiteSpace(screenshotFolder) ? "screenshotFolder must not be empty" :
            string.IsNullOrWhiteSpace(regularFontFile) ? "regularFontFile must not be empty" :
            string.IsNullOrWhiteSpace(boldFontFile) ? "boldFontFile must not be empty" :
            string.IsNullOrWhiteSpace(regularFont) ? "regularFont must not be empty" :
            string.IsNullOrWhiteSpace(boldFont) ? "boldFont must not be empty" :
            embeddedServer is null ? "embeddedServer must be an object" :
            !Enum.TryParse<PayoutMode>(payoutMode, ignoreCase: false, out var mode) || !Enum.IsDefined(mode)
                ? "payoutMode must be Succeed, Fail or TimeOut, not \"" + payoutMode + "\"" : null;
        if (problem is not null)
        {
            throw new InvalidDataException($"Program settings file {path}: {problem}.");
        }
    }
}
